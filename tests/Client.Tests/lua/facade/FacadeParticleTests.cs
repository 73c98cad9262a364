/*
 * Drives effect controllers and floating-text clips by handle from Lua and reads the resulting
 * component state in C#. OpenFx opens a panel with one effect controller and returns it beside the
 * host. The clip test writes its own clip into a temporary resource folder. Several states are
 * copied into tuples between calls, because the next call overwrites them.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.UI;

/// <summary>UI particle controllers and floating-text clips through the facade, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeParticleTests : PanelFixture
{
    private const string Fx = """{"name": "Fx", "rect": {}, "components": [{"type": "UIFxController"}]}""";

    private (LuaManager Host, UIFxController Fx) OpenFx()
    {
        var host = OpenScriptPanel(Fx, "X.fx = P.GetPanelComponent(id, 23, 'Fx')");
        return (host, Panels.GetPanelInfo("X").panelObject!.Transform.Find("Fx")!.Owner.GetComponent<UIFxController>()!);
    }

    [Fact]
    public void A_named_effect_plays_and_an_empty_name_replays_it_until_it_is_cleared()
    {
        var (host, fx) = OpenFx();

        host.lua!.DoString("P.PlayUIParticle(X.id, X.fx, 'fx_star')");
        var named = (fx.fxName, fx.isPlaying);
        host.lua.DoString("P.RemoveUIParticle(X.id, X.fx)");
        // Removing stops the effect but keeps its name, and that is why the empty name in the next
        // call can replay it.
        var removed = (fx.fxName, fx.isPlaying);
        host.lua.DoString("P.PlayUIParticle(X.id, X.fx, '')");
        var replayed = (fx.fxName, fx.isPlaying);
        // Clearing drops the name as well, so neither the empty-name play nor the preload has
        // anything left to start.
        host.lua.DoString("P.ClearUIParticle(X.id, X.fx) P.PlayUIParticle(X.id, X.fx, '') P.PreloadUIParticle(X.id, X.fx)");

        Assert.Equal(("fx_star", true), named);
        Assert.Equal(("fx_star", false), removed);
        Assert.Equal(("fx_star", true), replayed);
        Assert.Equal(("", false), (fx.fxName, fx.isPlaying));
    }

    [Fact]
    public void A_floating_text_clip_plays_from_the_start_and_an_unknown_name_replays_the_one_before()
    {
        var resources = Directory.CreateTempSubdirectory("tovrin-clips");
        try
        {
            Directory.CreateDirectory(Path.Combine(resources.FullName, "Anim"));
            File.WriteAllText(Path.Combine(resources.FullName, "Anim", "pop.json"), """{ "scale": [[0, 0.5], [2, 1]] }""");
            // Set before the script plays 'pop', so that the clip is looked up in the temporary
            // folder under Anim.
            BuiltinResources.Root = resources.FullName;
            var host = OpenScriptPanel("""{"name": "Label", "rect": {}}""", "X.label = P.GetPanelComponent(id, 13, 'Label')");
            var label = Panels.GetPanelInfo("X").panelObject!.Transform.Find("Label")!.Owner;

            host.lua!.DoString("P.PlayAnimationClip(X.id, X.label, 'pop')");
            // The label's JSON lists no components, so the Animation found here, like the
            // ShowTextAnimController checked below, was added by PlayAnimationClip.
            var animation = label.GetComponent<Animation>()!;
            Stepping.StepSettled(10);
            // Must be above zero, or the time of 0 after the replay would prove nothing.
            var played = animation["pop"]!.Time;
            host.lua.DoString("P.PlayAnimationClip(X.id, X.label, 'no_such_clip') P.PlayAnimationClip(X.id, 99, 'pop')");

            Assert.NotNull(label.GetComponent<ShowTextAnimController>());
            Assert.True(played > 0f);
            // The unknown name restarted 'pop', and with no frame stepped since then its time is
            // exactly 0. Handle 99 names no label and has no effect.
            Assert.Equal((true, 0f), (animation.IsPlaying("pop"), animation["pop"]!.Time));
        }
        finally
        {
            resources.Delete(recursive: true);
        }
    }

    [Fact]
    public void Missing_controllers_do_nothing()
    {
        var (host, fx) = OpenFx();

        // The three calls miss in different places: an unknown component (9), an unknown panel
        // (99) and an unknown sub-control (5) given with a valid component.
        host.lua!.DoString("P.PlayUIParticle(X.id, 9, 'fx_star') P.PlayUIParticle(99, X.fx, 'fx_star') P.PlayUIParticle(X.id, 5, X.fx, 'fx_star')");

        Assert.Equal(("", false), (fx.fxName, fx.isPlaying));
        Assert.Equal(-1.0, host.lua.DoString("return P.GetPanelComponent(X.id, 23, 'Nothing')")[0]);
    }
}
