/*
 * Opens the screen-effects panel from the demo content's own JSON and sends it a click event, then
 * checks where the click effect lands and that it draws particles. The panel config, template and
 * effect are all registered before Start and Open. A missing content folder fails the whole class,
 * because the source path is resolved in a static field.
 */
using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.UI;

/// <summary>The demo screen-effects panel answers the click event with its click effect, drawn where the screen was touched.</summary>
[Collection(TestWorld.Collection)]
public sealed class ScreenFxClickTests : PanelFixture
{
    private static readonly string s_sources = Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no content/ above the test");

    private static string Demo(params string[] path) => File.ReadAllText(Path.Combine([s_sources, "packages", "prefab", .. path]));

    [Fact]
    public void The_click_event_draws_the_demo_click_effect_under_the_finger()
    {
        HudComponents.Register();
        PanelConfigs.Use(new CfgUIPanelInfo { name = "ScreenFxPanel", layer = 100, staticUI = true });
        Template("ScreenFxPanel", Demo("ui", "panel", "screenfxpanel", "screenfxpanel.json"));
        Effect("fx_ui_click", Demo("fx", "fx_ui_click", "fx_ui_click.json"));
        Start();
        var panel = Open("ScreenFxPanel").GetComponent<UIScreenFxPanel>()!;
        HeadlessHost.Step();

        // The event is handled within this call, so clickEffect can be read on the next line
        // without running a frame.
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_ShowClickEffect, true, 0f, [200f, 100f]);
        var click = Assert.IsType<UIFxController>(panel.clickEffect);

        Assert.Equal(new Vector2(200f, 100f), new Vector2(click.Transform.Position.X, click.Transform.Position.Y));
        // Particles need some frames to appear, so the test steps by 0.02 s until at least one is
        // drawn instead of relying on a fixed count.
        Assert.True(Stepping.StepUntil(() => click.particleGraphic?.DrawnParticleCount > 0, dt: 0.02f), "the click effect draws no particles");
    }
}
