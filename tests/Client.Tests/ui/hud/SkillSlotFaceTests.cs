using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>
/// The demo HUD's skill slots as drawn: a slot's key digit and the cool-down seconds over it are both readable, so
/// "0.7" over slot "1" never prints as one figure.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class SkillSlotFaceTests : PanelFixture
{
    private const string Slots = "skillbar_panel/root/skill_root/";

    [Theory]
    [InlineData("ak_root/item_skill_0")]
    [InlineData("ak_root/item_skill_3")]
    [InlineData("item_skill_4")]
    [InlineData("item_skill_atk")]
    public void The_cool_down_seconds_are_drawn_clear_of_the_slots_key_digit(string slot)
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "MainWindowPanel", layer = 0, staticUI = true, showMain = true });
        var sources = Path.GetDirectoryName(Tovrin.Tests.Lua.ScriptFixtures.DemoSources)!;
        Template("MainWindowPanel", File.ReadAllText(Path.Combine(sources, "packages", "prefab", "ui", "panel", "mainwindowpanel", "mainwindowpanel.json")));
        Start();
        // The slots' glow effect is content of its own, not written here.
        using var glow = Tovrin.Testing.Logs.Expect("fx_ui_skill_glow.bundle");
        var window = Open("MainWindowPanel");
        var button = window.Transform.Find(Slots + slot + "/Button")!;
        var digit = button.Find("label")!.Owner.GetComponent<Text>()!;
        var seconds = button.Find("cd_time")!.Owner.GetComponent<Text>()!;

        // The widest figure the slot shows while cooling: tenths below a second, two digits above.
        foreach (var shown in (string[])["0.7", "12"])
        {
            seconds.Content = shown;
            Stepping.StepSettled(2);

            var (digitMin, digitMax) = DrawnBounds(digit);
            var (secondsMin, secondsMax) = DrawnBounds(seconds);
            bool overlap = digitMin.X < secondsMax.X && secondsMin.X < digitMax.X && digitMin.Y < secondsMax.Y && secondsMin.Y < digitMax.Y;
            Assert.False(overlap, $"{slot}: \"{digit.Content}\" drawn at {digitMin}..{digitMax} overlaps \"{shown}\" at {secondsMin}..{secondsMax}");
        }
    }

    /// <summary>The box of the glyphs a text hands its renderer, in world space.</summary>
    private static (Vector2 Min, Vector2 Max) DrawnBounds(Text text)
    {
        var vertices = text.CanvasRenderer.Vertices;
        Assert.True(vertices.Length > 0, text.Owner.Name + " draws nothing");
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var vertex in vertices)
        {
            var world = text.Transform.TransformPoint(vertex.Position);
            min = Vector2.Min(min, new Vector2(world.X, world.Y));
            max = Vector2.Max(max, new Vector2(world.X, world.Y));
        }

        return (min, max);
    }
}
