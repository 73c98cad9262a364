using Tovrin.Engine;

namespace Tovrin.Tests.Login;

/// <summary>The demo's war-soul screen on its script: the stage's lit pins glow where its camera sees them.</summary>
[Collection(TestWorld.Collection)]
public sealed class ZhanhunDemoTests : PanelRoadFixture
{
    [Fact]
    public void The_lit_pins_glow_in_view_left_to_right_and_the_upgrade_lights_the_next()
    {
        PanelCoreManager.GetInstance().ShowUIPanel("ZhanhunPanel", true, string.Empty);
        var panel = Shown("ZhanhunPanel");
        Stepping.StepUntil(() => TovrinUISceneManager.GetInstance().GetZhanhunScene() is { } z && z.GetPin(0)!.Owner.ActiveSelf, "the backdrop's pins");
        Stepping.StepSettled(3);
        var scene = TovrinUISceneManager.GetInstance().GetZhanhunScene()!;
        var camera = scene.Transform.Find("Camera")!.Owner.GetComponent<Camera>()!;
        WaitForGlow(scene, camera);
        Assert.Equal(3, Glowing(scene, camera));

        // The next pin comes up in view with its upgrade effect, then settles into the lit glow of the others.
        Press(panel, "UpgradeBtn");
        Stepping.StepSettled(3);
        Assert.Equal(4, Glowing(scene, camera));
        var upgraded = scene.GetPin(3)!;
        Assert.True(upgraded.isInUpgrade, "the fourth pin plays no upgrade");
        Stepping.StepUntil(() => !upgraded.isInUpgrade, 60);
        Assert.False(upgraded.isInUpgrade, "the fourth pin's upgrade never ends");
        Assert.Equal(scene.GetPin(0)!.currentEffect, upgraded.currentEffect);
        WaitForGlow(scene, camera);
        Assert.Equal(4, Glowing(scene, camera));

        // A lit pin stays lit: ten seconds on, all four still burn.
        Stepping.StepUntil(() => false, 300);
        Assert.Equal(4, Glowing(scene, camera));
        for (var i = 0; i < 4; i++)
        {
            var pin = scene.GetPin(i)!;
            Assert.True(pin.Owner.GetComponentsInChildren<ParticleSystem>(false).Sum(p => p.ParticleCount) > 0,
                $"pin {pin.Owner.Name} ({pin.currentEffect}) has burnt out");
        }
    }

    // An effect's content comes in over a few frames, more of them on a busy machine: wait until every lit pin
    // that plays no upgrade draws something before judging where it glows.
    private static void WaitForGlow(UIZhanhunScene scene, Camera camera) =>
        Stepping.StepUntil(
            () => Enumerable.Range(0, UIZhanhunScene.PinCount).Select(scene.GetPin).TakeWhile(p => p!.Owner.ActiveInHierarchy)
                .All(p => p!.isInUpgrade || Drawn(p, camera).Count > 0),
            "the lit pins' glow",
            1f / 30,
            300);

    private static List<Renderer> Drawn(UIZhanhunPinItem pin, Camera camera) =>
        pin.Owner.GetComponentsInChildren<Renderer>(false).Where(r => r.Enabled && (camera.CullingMask & (1 << r.Owner.Layer)) != 0).ToList();

    // The pins lit in a row from the left, each with its effect's particles drawn inside the camera's view.
    private static int Glowing(UIZhanhunScene scene, Camera camera)
    {
        var lit = Enumerable.Range(0, UIZhanhunScene.PinCount).Select(scene.GetPin).TakeWhile(p => p!.Owner.ActiveInHierarchy).ToList();
        var left = -1f;
        foreach (var pin in lit)
        {
            if (pin!.isInUpgrade)
            {
                Assert.Equal("fx_hit_spark", pin.currentEffect);
            }
            else
            {
                AssertGlowsInView(pin, camera);
            }

            var x = camera.WorldToViewportPoint(pin.Transform.Position).X;
            Assert.True(x > left, $"pin {pin.Owner.Name} stands left of the one before it");
            left = x;
        }

        return lit.Count;
    }

    private static void AssertGlowsInView(UIZhanhunPinItem pin, Camera camera)
    {
        var drawn = Drawn(pin, camera);
        Assert.True(drawn.Count > 0, $"pin {pin.Owner.Name} ({pin.currentEffect}) draws nothing");
        foreach (var renderer in drawn)
        {
            var at = camera.WorldToViewportPoint(renderer.Bounds.Center);
            Assert.True(at is { X: > 0.05f and < 0.95f, Y: > 0.05f and < 0.8f, Z: > 0f }, $"pin {pin.Owner.Name} glows at {at}, outside the view");
        }
    }
}
