/*
 * Checks the tutorial guide's path queries and the way `GuideManager` builds its target path. The
 * first two tests open panel X with one button and ask through Lua, where the answers are codes: 0
 * for a path not found, 1 for found or in view, 2 for found but out of view. The last test calls
 * `GuideManager` directly and needs no panel.
 */
using System.Globalization;
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.UI;

/// <summary>The tutorial highlight's queries through the facade, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeGuideTests : PanelFixture
{
    private LuaManager OpenGuide() => OpenScriptPanel(ButtonJson("Ok"), string.Empty);

    private static string Name => Panels.GetPanelInfo("X").panelObject!.Name;

    /// <summary>
    /// Lets Lua turn the answer into text, so the comparison does not depend on the number type
    /// that comes back.
    /// </summary>
    private static string Number(LuaManager host, string call) => (string)Run(host, "return tostring(" + call + ")")!;

    private static object? Run(LuaManager host, string script) => host.lua!.DoString(script)[0];

    [Fact]
    public void Paths_are_found_below_the_layer_root_only()
    {
        var host = OpenGuide();

        // The same path is found with layer 3 and not with layer 4, so the layer number limits the
        // search.
        Assert.Equal("1", Number(host, $"P.CheckGuidePath('{Name}/Ok', 3)"));
        Assert.Equal("0", Number(host, $"P.CheckGuidePath('{Name}/Ok', 4)"));
        Assert.Equal("0", Number(host, $"P.CheckGuidePath('{Name}/Nothing', 3)"));
        Assert.Equal("0", Number(host, $"P.CountGuideTargetIsInView('Ghost/Ok', 3)"));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 1)]
    [InlineData(0f, 0.5f, 2)]
    [InlineData(0.5f, 0f, 2)]
    [InlineData(1.5f, 0.5f, 2)]
    [InlineData(0.5f, -0.2f, 2)]
    public void A_target_is_in_view_only_strictly_inside_the_screen(float x, float y, int expected)
    {
        var host = OpenGuide();
        var ok = Panels.GetPanelInfo("X").panelObject!.Transform.Find("Ok")!;
        // Fractions become pixels: 0.5 is the middle, 0 lies exactly on the edge and already
        // counts as outside.
        ok.Position = new Vector3(x * Screen.Width, y * Screen.Height, 0f);

        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), Number(host, $"P.CountGuideTargetIsInView('{Name}/Ok', 3)"));
    }

    [Theory]
    [InlineData("Main/Ok", true, "Main(Clone)/Ok")]
    [InlineData("Main/Ok/Label", true, "Main(Clone)/Ok/Label")]
    [InlineData("Main", true, "Main")]
    [InlineData("Main/Ok", false, "Main/Ok")]
    public void The_copy_mark_goes_before_the_first_slash_when_asked(string key, bool checkIsClone, string expected)
    {
        // A key without a slash, such as "Main", stays unmarked even when the mark is asked for.
        GuideManager.instance.ShowTarget(key, 3, checkIsClone, false, 1);

        Assert.Equal(expected, GuideManager.instance.targetPath);
    }
}
