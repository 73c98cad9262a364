using Tovrin.Engine;

namespace Tovrin.Tests.Login;

/// <summary>The demo HUD's buttons on their scripts: a press squeezes the button, the release springs it back.</summary>
[Collection(TestWorld.Collection)]
public sealed class HudButtonPressTests : PanelRoadFixture
{
    [Fact]
    public void A_held_hud_button_shrinks_springs_past_its_size_on_release_and_settles_while_its_click_still_opens_the_bag()
    {
        ReachGame("presser");
        PanelCoreManager.GetInstance().ShowUIPanel("MainInterfacePanel", true, string.Empty);
        var hud = Shown("MainInterfacePanel");
        var bag = hud.Transform.Find("BagBtn")!;
        Assert.Equal(1f, bag.LocalScale.X, 3);

        // Held well past the squeeze: the button stays at its pressed size until the finger lifts.
        UiDriver.Headless(1f / 60f).Hold(bag.Owner, 0.3f);
        var held = bag.LocalScale.X;
        var after = new List<float>();
        for (var frame = 0; frame < 30; frame++)
        {
            HeadlessHost.Step(1f / 60f);
            after.Add(bag.LocalScale.X);
        }

        Assert.Equal(0.88f, held, 2);
        Assert.Equal(1.06f, after.Max(), 2);
        Assert.Equal(1f, after[^1], 3);
        Assert.Equal(bag.LocalScale.X, bag.LocalScale.Y, 3);
        Assert.True(PanelCoreManager.GetInstance().IsActiveAndEnabled("BagPanel"), "the pressed button's click did not open the bag");
    }
}
