/*
 * Checks that a raw-image controller loads pictures by name, shows the latest one asked for and
 * holds one reference to it. Open registers the pictures, opens the panel and keeps the host and
 * controller in fields that Run and Shown use, so it comes first in each test. Loading takes
 * frames: Settle steps until a picture shows, and Refs reads the count held by the shared
 * UIResManager.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.UI;

/// <summary>Raw-image controllers through the facade, from real LuaJIT: pictures by name with one reference each.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeRawImageTests : PanelFixture
{
    private const string Art = """{"name": "Art", "rect": {}, "components": [{"type": "RawImage"}, {"type": "RawImageController"}]}""";

    private LuaManager m_host = null!;
    private RawImageController m_art = null!;

    private static UIResManager UI => UIResManager.instance;

    private RawImageController Open(params string[] pictures)
    {
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        foreach (var picture in pictures)
        {
            Picture(picture);
        }

        m_host = OpenScriptPanel(Art, "X.art = P.GetPanelComponent(id, 22, 'Art')");
        m_art = Panels.GetPanelInfo("X").panelObject!.Transform.Find("Art")!.Owner.GetComponent<RawImageController>()!;
        return m_art;
    }

    private void Run(string lua) => m_host.lua!.DoString(lua);

    /// <summary>
    /// Gives an empty string both when there is no texture and when the image is disabled, so a
    /// picture that is loaded but hidden does not count as shown.
    /// </summary>
    private string Shown => m_art.rawImage!.Texture is TextureAsset t && m_art.rawImage.Enabled ? t.Name : "";

    /// <summary>
    /// A key with no record counts as 0, so a released picture reads the same whether or not its
    /// record remains.
    /// </summary>
    private static int Refs(string key) => UI.TexRecord(key)?.m_RefCount ?? 0;

    /// <summary>
    /// Keys use a slash but texture names an underscore: "bg/login" shows as "bg_login".
    /// </summary>
    private void Settle(string key) => Assert.True(Stepping.StepUntil(() => Shown == key.Replace('/', '_')), key + " never showed");

    [Fact]
    public void A_picture_asked_for_twice_loads_once_and_holds_one_reference_until_it_is_cleared()
    {
        var art = Open("bg/login");
        Assert.False(art.rawImage!.Enabled);

        Run("P.SetRawImageRes(X.id, X.art, 'bg', 'login')");
        Settle("bg/login");
        // Both forms lead to the key bg/login, so neither call may add a second reference to the
        // one already held.
        Run("P.SetRawImageRes(X.id, X.art, 'bg', 'login') P.SetRawImage(X.id, X.art, 'bg/login', 1)");
        var held = (art.rawImageName, Refs("bg/login"));
        Run("P.SetRawImage(X.id, X.art, '', 0)");

        Assert.Equal(("bg/login", 1), held);
        Assert.Equal(("", 0, false), (art.rawImageName, Refs("bg/login"), art.rawImage.Enabled));
        Assert.Null(art.rawImage.Texture);
    }

    [Theory]
    [InlineData(0, "bg_a")]
    [InlineData(1, "")]
    public void A_replaced_picture_stays_until_the_new_one_arrives_unless_cleared_first(int isClear, string meanwhile)
    {
        Open("bg/a", "bg/b");
        Run("P.SetRawImage(X.id, X.art, 'bg/a', 0)");
        Settle("bg/a");

        Run($"P.SetRawImage(X.id, X.art, 'bg/b', {isClear})");
        // Read before any frame is stepped, while bg/b is still loading: flag 0 leaves bg_a in
        // view and flag 1 has already emptied the image.
        var during = Shown;
        Settle("bg/b");

        Assert.Equal(meanwhile, during);
        Assert.Equal((0, 1), (Refs("bg/a"), Refs("bg/b")));
    }

    [Fact]
    public void A_late_answer_for_a_replaced_picture_is_ignored_and_destroying_the_controller_gives_its_reference_back()
    {
        var art = Open("bg/a", "bg/b");

        // Both requests go out in one chunk, so the first is replaced before any frame has passed.
        Run("P.SetRawImage(X.id, X.art, 'bg/a', 0) P.SetRawImage(X.id, X.art, 'bg/b', 0)");
        Settle("bg/b");
        // Extra frames give the answer for bg/a time to arrive, so that it could still wrongly
        // replace bg/b.
        Stepping.StepSettled(3);
        var shown = Shown;
        SceneObject.DestroyImmediate(art);

        Assert.Equal("bg_b", shown);
        Assert.Equal((0, 0), (Refs("bg/a"), Refs("bg/b")));
    }

    [Theory]
    [InlineData("P.SetRawImage(X.id, X.art, '../../secret', 1)")]
    [InlineData("P.SetRawImage(X.id, X.art, '/etc/passwd', 1)")]
    [InlineData("P.SetRawImageRes(X.id, X.art, 'bg/../..', 'secret')")]
    [InlineData("P.SetRawImageRes(X.id, X.art, 'c:', 'secret')")]
    public void A_name_that_could_leave_the_package_folder_loads_nothing_and_keeps_the_picture(string call)
    {
        var art = Open("bg/a");
        Run("P.SetRawImage(X.id, X.art, 'bg/a', 0)");
        Settle("bg/a");

        Run(call);
        Stepping.StepSettled(3);

        // The refused name must not touch the name, the texture or the reference count, even
        // though two of the calls pass the clear flag.
        Assert.Equal(("bg/a", "bg_a", 1), (art.rawImageName, Shown, Refs("bg/a")));
    }

    [Fact]
    public void Greying_reuses_one_grey_material_and_restoring_only_turns_pixel_snap_off()
    {
        var art = Open("bg/a");
        Run("P.SetRawImageGray(X.id, X.art, true)");
        // With no picture loaded there is nothing to grey, so no material is made.
        Assert.Null(art.rawImage!.Material);

        Run("P.SetRawImage(X.id, X.art, 'bg/a', 0)");
        Settle("bg/a");
        Run("P.SetRawImageGray(X.id, X.art, true)");
        var grey = art.rawImage.Material!;
        Run("P.SetRawImageGray(X.id, X.art, false)");
        // Restoring sets PixelSnap to 0 but leaves _ImageGray at 1, so code that needs to know
        // whether the image is grey has to read PixelSnap.
        var restored = (grey.GetFloat("PixelSnap"), grey.GetFloat("_ImageGray"));
        // The last two calls name an unknown component (9) and an unknown sub-control (0), so
        // PixelSnap must still be 1 from the first.
        Run("P.SetRawImageGray(X.id, X.art, true) P.SetRawImageGray(X.id, 9, false) P.SetRawImageGray(X.id, 0, X.art, false)");

        Assert.Equal(UGUISprite.GrayShader, grey.ShaderName);
        Assert.Equal((0f, 1f), restored);
        Assert.Same(grey, art.rawImage.Material);
        Assert.Equal(1f, grey.GetFloat("PixelSnap"));
    }

    [Theory]
    [InlineData(true, "bg_a")]
    [InlineData(false, "")]
    public void The_end_of_an_awaited_download_loads_its_picture_and_a_failure_leaves_the_controller_as_it_was(bool success, string shown)
    {
        var art = Open("bg/a");

        // The callback is called directly in place of a real download, and no picture was asked
        // for before it, so whatever shows comes from this call.
        art.OnMiniResUpdateComplete(success, ["bg/a"]);
        // The result is not checked because the failure case never shows a picture; the limit of
        // 30 frames ends that wait.
        Stepping.StepUntil(() => Shown.Length > 0, maxFrames: 30);

        Assert.Equal(shown, Shown);
        Assert.False(art.isWaitingForDownload);
    }
}
