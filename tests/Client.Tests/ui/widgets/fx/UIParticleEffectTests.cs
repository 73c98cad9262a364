/*
 * Runs UI particle effects through their controllers, from loading by name to the quads drawn on
 * the canvas. The constructor registers two effect templates in the pool and creates a canvas of
 * sorting order 100, which the tests share. A controller has an fxInstance as soon as it is told
 * to play, but the effect behind it is loaded only when the host steps a frame, so tests step
 * before looking at renderers. Stopping, or disabling a controller that does not play by itself,
 * gives the instance back.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>UI effects from the effect pool: loading once, preloading, depth shifts, scale, play modes and drawing in the UI.</summary>
[Collection(TestWorld.Collection)]
public sealed class UIParticleEffectTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly Transform m_canvas;

    /// <summary>
    /// Runs after the field initialisers, so the test world already exists when the effects are
    /// registered.
    /// </summary>
    public UIParticleEffectTests()
    {
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        Effect("ui_glow", order: 2);
        Effect("ui_other", order: 0);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().SortingOrder = 100;
        m_canvas = canvas.Transform;
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void Playing_a_name_twice_while_it_loads_loads_once_and_a_forced_play_loads_again()
    {
        var fx = Controller();
        fx.Play("ui_glow");
        var first = fx.fxInstance;
        // No frame has passed, so the effect is still loading; the same name must keep the pending
        // instance instead of asking for another.
        fx.Play("ui_glow");
        Assert.Same(first, fx.fxInstance);

        // The forced play replaces the instance although the name is the same, and counts as
        // playing before its load is done.
        fx.Play(true);
        Assert.NotSame(first, fx.fxInstance);
        Assert.True(fx.isPlaying);
    }

    [Fact]
    public void Depth_and_canvas_order_shift_the_renderers_and_stop_puts_them_back()
    {
        var fx = Controller(depth: 5);
        HeadlessHost.Step();
        fx.Play("ui_glow");
        HeadlessHost.Step();

        // Kept in a local because fxInstance is null after the stop, while the order has to be
        // read from the same renderer.
        var system = fx.fxInstance!.GetComponentInChildren<ParticleSystem>(true)!;
        // The canvas order 100, the depth 5 and the effect's own order 2 add up to 107; the stop
        // must bring back the 2.
        Assert.Equal(107, system.SortingOrder);
        Assert.Contains(system, fx.particleGraphic!.DrawnSystems);
        Assert.True(fx.fxInstance.Owner.ActiveSelf);

        fx.Stop();
        Assert.Equal(2, system.SortingOrder);
        Assert.Empty(fx.particleGraphic.DrawnSystems);
        Assert.Null(fx.fxInstance);
    }

    [Fact]
    public void A_preloaded_effect_is_set_up_without_playing_and_a_play_of_its_name_plays_it_at_once()
    {
        var fx = Controller();
        fx.m_FxName = "ui_glow";
        fx.PreloadFx();
        HeadlessHost.Step();
        var held = fx.fxInstance!;
        // Preloading leaves the effect loaded and active but not playing. The later play starts
        // this same instance, without another frame step.
        Assert.True(held.Owner.ActiveSelf);
        Assert.False(held.isPlaying);

        fx.Play(false);
        Assert.Same(held, fx.fxInstance);
        Assert.True(held.isPlaying);
    }

    [Fact]
    public void An_auto_play_controller_keeps_its_effect_when_disabled_and_a_plain_one_gives_it_back()
    {
        // The automatic controller already has its name when it is activated and needs no call;
        // the plain one has to be played by hand.
        var auto = Controller(mode: EPlayMode.AutoPlay, name: "ui_glow");
        var plain = Controller(name: "ui_other");
        plain.Play(false);
        HeadlessHost.Step();

        auto.Enabled = false;
        plain.Enabled = false;
        Assert.NotNull(auto.fxInstance);
        Assert.Null(plain.fxInstance);
        // Playing resumes on enabling, without a new Play call or a frame step, because the effect
        // was kept.
        auto.Enabled = true;
        Assert.True(auto.isPlaying);
    }

    [Fact]
    public void A_scale_reaches_every_node_of_the_effect()
    {
        var fx = Controller(scale: 2f);
        fx.Play("ui_glow");
        HeadlessHost.Step();

        // Each node's own local scale must be 2, the inactive ones included; scaling the root
        // alone would leave the child at 1.
        Assert.All(fx.fxInstance!.GetComponentsInChildren<Transform>(true), static t => Assert.Equal(new Vector3(2f), t.LocalScale));
    }

    [Fact]
    public void Live_particles_are_drawn_as_quads_of_the_graphic_in_the_ui()
    {
        var fx = Controller();
        fx.Play("ui_glow");
        // Half a second at 50 particles per second gives up to about 25 live particles, each drawn
        // as a quad of four vertices.
        HeadlessHost.Run(10, 0.05f);

        var graphic = fx.particleGraphic!;
        Assert.True(graphic.DrawnParticleCount > 0);
        Assert.Equal(4 * graphic.DrawnParticleCount, graphic.CanvasRenderer.VertexCount);
        Assert.Equal(0f, graphic.Color.A);
    }

    [Fact]
    public void A_touch_plays_the_click_effect_where_the_screen_was_touched()
    {
        var go = new SceneObject("ScreenFxPanel");
        go.AddComponent<RectTransform>().SetParent(m_canvas, false);
        new SceneObject("ui_effect").Transform.SetParent(go.Transform, false);
        var click = new SceneObject("click_effect");
        click.AddComponent<RectTransform>().SetParent(go.Transform, false);
        click.AddComponent<UIFxController>().m_FxName = "ui_glow";
        // Added after its children, since the test passes no reference to them and still expects
        // the panel to offer clickEffect.
        var panel = go.AddComponent<UIScreenFxPanel>();
        HeadlessHost.Step();

        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().PushEvent(Tovrin.Common.ClientEvent.ClientEventID.CE_ShowClickEffect, true, 0f, [200f, 100f]);

        // Checked right after the event, with no frame step: the effect is moved and started while
        // the event is handled.
        Assert.Equal(new Vector3(200f, 100f, 0f), panel.clickEffect!.Transform.Position);
        Assert.True(panel.clickEffect.isPlaying);
    }

    /// <summary>
    /// Interaction 0 draws without a mask level, 1 draws inside the one enclosing mask and 2
    /// outside it.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "1 inside")]
    [InlineData(2, "1 outside")]
    public void Built_in_particles_are_drawn_through_the_enclosing_mask_as_their_interaction_asks(int interaction, string expected)
    {
        var shape = new SceneObject("Shape");
        shape.AddComponent<RectTransform>().SetParent(m_canvas, false);
        shape.AddComponent<Image>();
        shape.AddComponent<Mask>();
        var template = new SceneObject("Sparks");
        template.AddComponent<RectTransform>();
        // Kept inactive until the interaction is set; the copy is activated only once it sits
        // under the mask.
        template.SetActive(false);
        var system = template.AddComponent<ParticleSystem>();
        system.SharedMaterial = new Material(Shader.Find(ParticleSystem.AlphaShaderName));
        (system.RateOverTime, system.StartSize) = (50f, ParticleRange.Constant(12f));
        template.AddComponent<UIStaticFxController>().m_MaskInteraction = interaction;
        SceneObject.Instantiate(template, shape.Transform).SetActive(true);
        SceneObject.DestroyImmediate(template);
        HeadlessHost.Run(5, 0.05f);

        // Single also demands that the particles sit in exactly one draw command. They are found
        // by the name that Instantiate gives the copy.
        var sparks = UiSystem.DrawList.Commands.Single(c => c.Kind == UiDrawCommandKind.Draw && c.Batch!.Renderers.Any(r => r.Owner.Name == "Sparks(Clone)"));
        Assert.True(sparks.Batch!.VertexCount > 0, "no particles drawn");
        Assert.Equal(expected, sparks.MaskLevel + (sparks.MaskLevel == 0 ? "" : sparks.Batch.MaskOutside ? " outside" : " inside"));
    }

    [Fact]
    public void Empty_names_play_nothing()
    {
        var fx = Controller();

        Assert.False(fx.Play(""));
        // The controller's own name is empty by default, so playing or preloading from it is
        // refused like an explicit empty name.
        Assert.False(fx.Play(false));
        Assert.False(fx.PreloadFx());
        Assert.Null(fx.fxInstance);
    }

    /// <summary>
    /// Fills in the fields while the template is inactive, so that the copy has its play mode and
    /// name when it is first activated. The template is destroyed at once, leaving only the copy on
    /// the canvas.
    /// </summary>
    private UIFxController Controller(int depth = 0, EPlayMode mode = EPlayMode.Play, string name = "", float scale = 1f)
    {
        var template = new SceneObject("Fx");
        template.AddComponent<RectTransform>().SetParent(m_canvas, false);
        template.SetActive(false);
        var fx = template.AddComponent<UIFxController>();
        (fx.m_Depth, fx.m_PlayMode, fx.m_FxName, fx.m_Scale) = (depth, mode, name, scale);
        var copy = SceneObject.Instantiate(template, m_canvas);
        SceneObject.DestroyImmediate(template);
        copy.SetActive(true);
        return copy.GetComponent<UIFxController>()!;
    }

    /// <summary>
    /// Makes a two-node effect with the particle system on the child, so tests can tell whether a
    /// change reaches below the root. The order given is the renderer's own, before any canvas or
    /// depth shift.
    /// </summary>
    private static void Effect(string key, int order)
    {
        var root = new SceneObject("_t_" + key);
        root.AddComponent<FxSetting>();
        var child = new SceneObject("glow");
        child.Transform.SetParent(root.Transform, false);
        var ps = child.AddComponent<ParticleSystem>();
        ps.SharedMaterial = new Material(Shader.Find(ParticleSystem.AlphaShaderName));
        ps.SortingOrder = order;
        ps.RateOverTime = 50f;
        ps.StartSize = ParticleRange.Constant(12f);
        ps.StartSpeed = ParticleRange.Constant(20f);
        FxResManager.instance.AddResTemplete(key, root);
    }
}
