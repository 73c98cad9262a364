using Tovrin.Engine;

namespace Tovrin.Tests.Login;

/// <summary>A skill's close-UI moment on the demo's HUD: the panels go for its duration and every one comes back.</summary>
[Collection(TestWorld.Collection)]
public sealed class CloseUiEffectTests : PanelRoadFixture
{
    [Fact]
    public void The_hud_goes_for_the_effects_duration_and_every_panel_of_it_comes_back_with_the_window_open_under_it()
    {
        // The login screen the fixture starts on stays open under the HUD: with it and the top layer's panels the
        // effect closes more panels than the closed-panel cache keeps.
        var panels = PanelCoreManager.GetInstance();
        string[] hud = ["MainWindowPanel", "MainInterfacePanel", "HeadPanel", "HeadNamePanel", "ScreenFxPanel", "LoginPanel"];
        foreach (var name in hud)
        {
            panels.ShowUIPanel(name, true, string.Empty);
            Shown(name);
        }

        SpecialEffectManager.GetInstance().PlaySpecialEffect(0, "close_ui#0:1000");
        Seconds(0.3f);
        Assert.Equal([], hud.Where(Showing));

        Seconds(1.5f);
        Assert.Equal(hud, hud.Where(Showing));
    }

    private static bool Showing(string panel) => PanelCoreManager.GetInstance().GetPanelInfo(panel).panelObject is { ActiveSelf: true };

    private static void Seconds(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / 0.05f); i++)
        {
            HeadlessHost.Step(0.05f);
        }
    }
}
