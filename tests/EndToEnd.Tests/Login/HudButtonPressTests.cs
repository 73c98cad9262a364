using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Login;

/// <summary>
/// The demo HUD's buttons on their scripts: a press squeezes the button and lights it, the release springs it back
/// and puts the light out.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class HudButtonPressTests : PanelRoadFixture
{
    [Fact]
    public void A_held_hud_button_shrinks_and_lights_then_springs_past_its_size_and_settles_while_its_click_still_opens_the_bag()
    {
        ReachGame("presser");
        PanelCoreManager.GetInstance().ShowUIPanel("MainInterfacePanel", true, string.Empty);
        var hud = Shown("MainInterfacePanel");
        var bag = hud.Transform.Find("BagBtn")!;
        var light = bag.Find("Pressed")!.Owner.GetComponent<Image>()!;
        Assert.Equal(1f, bag.LocalScale.X, 3);
        Assert.False(Lit(light), "the button is lit before it is pressed");

        // Held past the squeeze: the button stays at its pressed size, lit, until the finger lifts.
        var ui = UiDriver.Headless(1f / 60f);
        ui.HoldUntil(bag.Owner, () => bag.LocalScale.X < 0.881f && Lit(light), "the squeezed, lit button");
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
        Assert.False(Lit(light), "the light stays on after the release");
        Assert.True(PanelCoreManager.GetInstance().IsActiveAndEnabled("BagPanel"), "the pressed button's click did not open the bag");
    }

    private static bool Lit(Image light) => light.Owner.ActiveInHierarchy && light.CanvasRenderer.VertexCount > 0;
}
