/*
 * Checks the script calls that drive images, atlas icons, progress bars, dropdowns and pictures
 * loaded from disk. `OpenImages` builds panel X, whose `OnStart` stores a handle for each control
 * in the Lua table X; the tests then call the facade with these handles and read the result from
 * the real component through `Widget`. Calls come in two forms, one for a control of the panel and
 * one with an extra handle for a control inside a sub control. Several tests set a known value
 * first, so that an ignored call can be told from one that resets.
 */
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Images, atlas icons, progress bars and dropdowns through the facade, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeImageTests : PanelFixture
{
    /// <summary>
    /// A list of sibling elements without enclosing brackets, passed to `PanelJson` as one piece.
    /// The name Pic occurs twice, at the top and under Item, so a handle that mixes up the two
    /// forms reaches the wrong image.
    /// </summary>
    private const string Controls = """
        {"name": "Pic", "rect": {}, "components": [{"type": "Image"}]},
        {"name": "Icon", "rect": {}, "components": [{"type": "RawImage"}, {"type": "UIRenderTextureAtlasIcon"}]},
        {"name": "Bar", "rect": {}, "components": [{"type": "UGUIProgressbar"}]},
        {"name": "Pick", "rect": {}, "components": [{"type": "Dropdown", "fields": {"m_captionText": {"ref": "Pick/Caption"}}}],
          "children": [{"name": "Caption", "rect": {}, "components": [{"type": "Text"}]}]},
        {"name": "Item", "rect": {}, "children": [{"name": "Pic", "rect": {}, "components": [{"type": "Image"}]}]}
        """;

    /// <summary>
    /// The order matters: the config and template are in place before `Start`, and the Lua table X
    /// is defined before `Open`, because opening runs `X.OnStart` and the handles are fetched
    /// there.
    /// </summary>
    private LuaManager OpenImages()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", Controls));
        Start();
        var host = Lua("""
            P = PanelManager
            X = {}
            function X.OnStart(id)
              X.id = id
              X.pic, X.icon, X.bar = P.GetPanelComponent(id, 1, "Pic"), P.GetPanelComponent(id, 17, "Icon"), P.GetPanelComponent(id, 24, "Bar")
              X.pick = P.GetPanelComponent(id, 8, "Pick")
              X.sub = P.GetPanelComponent(id, 14, "Item")
              X.subPic = P.GetPanelComponent(id, X.sub, 1, "Pic")
            end
            """);
        Open("X");
        return host;
    }

    private T Widget<T>(string path)
        where T : Component => Panels.GetPanelInfo("X").panelObject!.Transform.Find(path)!.Owner.GetComponent<T>()!;

    [Theory]
    [InlineData("sliced", Image.ImageType.Sliced)]
    [InlineData("tiled", Image.ImageType.Tiled)]
    [InlineData("filled", Image.ImageType.Filled)]
    [InlineData("Sliced", Image.ImageType.Simple)]
    [InlineData("", Image.ImageType.Simple)]
    public void SetImageType_reads_the_draw_mode_by_its_exact_name(string name, Image.ImageType type)
    {
        var host = OpenImages();
        // Starting from Tiled shows that "Sliced" and the empty name really set Simple; names that
        // were merely ignored would leave Tiled.
        Widget<Image>("Pic").Type = Image.ImageType.Tiled;

        host.lua!.DoString($"P.SetImageType(X.id, X.pic, '{name}')");

        Assert.Equal(type, Widget<Image>("Pic").Type);
    }

    [Fact]
    public void Image_colour_fill_and_icons_reach_their_widgets_in_both_forms()
    {
        AtlasFixture.Use();
        var host = OpenImages();

        // The empty icon and the empty group come after the real ones, so the checks below also
        // show that empty names do not clear what was set.
        host.lua!.DoString("""
            P.SetImageColor(X.id, X.pic, 255, 0, 0, 128)
            P.SetImageFillAmount(X.id, X.sub, X.subPic, 0.25)
            P.SetImageIcon(X.id, X.icon, "sword")
            P.SetAtlasGroup(X.id, X.icon, "items")
            P.SetImageIcon(X.id, X.icon, "")
            P.SetAtlasGroup(X.id, X.icon, "")
            """);
        var icon = Widget<UIRenderTextureAtlasIcon>("Icon");

        // Channels arrive as 0 to 255 and are stored as 0 to 1: alpha 128 becomes 128 / 255, about
        // 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), Widget<Image>("Pic").Color);
        Assert.Equal(0.25f, Widget<Image>("Item/Pic").FillAmount);
        Assert.Equal(("sword", "items"), (icon.iconName, icon.atlasGroup));
        Assert.Same(AtlasManager.atlases!["items"].GetDefaultMaterial(), Widget<RawImage>("Icon").Material);
        // The two group calls together leave one hold on the atlas, so the call with the empty
        // group neither adds nor releases one.
        Assert.Equal(1, AtlasManager.atlases["items"].heldCount);
        host.lua.DoString("P.ClearImageIcon(X.id, X.icon)");
        Assert.Null(Widget<RawImage>("Icon").Material);
    }

    /// <summary>
    /// Row one sets 0.5 and keeps it when -0.1 follows. Row two cuts 1.5 down to 1. Row three sets
    /// 4 layers and keeps them when 0 follows.
    /// </summary>
    [Theory]
    [InlineData("P.SetProgressbarValue(X.id, X.bar, 0.5) P.SetProgressbarValue(X.id, X.bar, -0.1)", 0.5f, 1)]
    [InlineData("P.SetProgressbarValue(X.id, X.bar, 1.5)", 1f, 1)]
    [InlineData("P.SetProgressbarCount(X.id, X.bar, 4) P.SetProgressbarCount(X.id, X.bar, 0)", 0f, 4)]
    public void A_progress_bar_ignores_a_negative_value_and_a_zero_layer_count(string calls, float value, int count)
    {
        var host = OpenImages();
        // A known start for the two rows that set only the value and still expect a count of 1.
        Widget<UGUIProgressbar>("Bar").count = 1;

        host.lua!.DoString(calls);

        Assert.Equal((value, count), (Widget<UGUIProgressbar>("Bar").value, Widget<UGUIProgressbar>("Bar").count));
    }

    [Theory]
    [InlineData(1, "b", 1)]
    [InlineData(-1, "z", 2)]
    [InlineData(3, "z", 2)]
    public void InitDropdownValue_fills_the_options_and_selects_only_an_index_inside_them_else_keeps_caption_and_selection(int index, string caption, int value)
    {
        var host = OpenImages();

        // The first fill selects index 2, caption "z". The second replaces the options: index 1
        // selects "b", while -1 and 3 (one past the end) leave value 2 and the caption "z",
        // although the options now read a, b, c.
        host.lua!.DoString($"P.InitDropdownValue(X.id, X.pick, {{'x', 'y', 'z'}}, 2) P.InitDropdownValue(X.id, X.pick, {{'a', 'b', 'c'}}, {index})");
        var dropdown = Widget<Dropdown>("Pick");

        Assert.Equal(["a", "b", "c"], dropdown.Options.Select(o => o.Text));
        Assert.Equal((caption, value), ((string)host.lua.DoString("return P.GetCurDropdowmValue(X.id, X.pick)")[0]!, dropdown.Value));
    }

    [Fact]
    public void SetDropdownValue_reaches_the_dropdowns_change_listener_and_a_missing_dropdown_reads_empty()
    {
        var host = OpenImages();

        // The options are filled before the listener is added, so the first entry heard comes from
        // `SetDropdownValue`.
        host.lua!.DoString("""
            heard = {}
            P.InitDropdownValue(X.id, X.pick, {'a', 'b', 'c'}, 0)
            P.OnChangeValue(X.id, X.pick, 8, function(i) heard[#heard + 1] = i end)
            P.SetDropdownValue(X.id, X.pick, 2)
            P.SetDropdownEnable(X.id, X.pick, false)
            """);

        Assert.Equal(2.0, host.lua.DoString("return heard[1]")[0]);
        Assert.False(Widget<Dropdown>("Pick").Interactable);
        // Handle 9 names no dropdown here, and the answer is an empty string, not nil.
        Assert.Equal("", host.lua.DoString("return P.GetCurDropdowmValue(X.id, 9)")[0]);
    }

    [Fact]
    public void A_local_picture_shows_in_the_raw_image_once_loaded_and_at_once_when_cached()
    {
        var host = OpenImages();
        Directory.CreateDirectory(Tovrin.Common.Resource.ResourcePath.persistentDataPath);
        File.WriteAllBytes(Path.Combine(Tovrin.Common.Resource.ResourcePath.persistentDataPath, "pic.png"), Tovrin.ContentBuilder.Packages.PngWriter.Solid(2, 2, 0xFF0000FF));
        var raw = Widget<RawImage>("Icon");
        // Switched off so that the check at the end shows that loading a picture also enables the
        // image.
        raw.Enabled = false;

        host.lua!.DoString("X.raw = P.GetPanelComponent(X.id, 4, 'Icon') P.SetLocalRawImage(X.id, X.raw, 'pic.png', false)");
        // Read before any frame has run: the first load must not have delivered yet.
        var before = raw.Texture;
        Assert.True(Stepping.StepUntil(() => raw.Texture != null, 10), "the picture never arrived");
        // Cleared so that the second request has something to fill. No step follows it, so only a
        // picture already in the cache can appear in time. The path that climbs out of the folder
        // comes last and must leave that picture in place.
        raw.Texture = null;
        host.lua.DoString("P.SetLocalRawImage(X.id, X.raw, 'pic.png', false) P.SetLocalRawImage(X.id, X.raw, '../../outside.png', false)");

        Assert.Null(before);
        Assert.Equal((true, "pic.png"), (raw.Enabled, (raw.Texture as TextureAsset)?.Name));
    }
}
