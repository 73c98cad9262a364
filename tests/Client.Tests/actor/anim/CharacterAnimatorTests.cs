/*
 * Checks CharacterAnimator in its two modes: over a model with a controller of its own, which
 * StaticModel binds, and over a ClipPlayer handed to Init. The first mode plays states directly,
 * has no queue and can switch to a legacy Animation component for motion capture; the second
 * passes requests on to the player. Fades and events need HeadlessHost steps before their results
 * can be read.
 */
using System.Numerics;
using Tovrin.Engine;
using static Tovrin.Tests.Actor.ActorFixture;

namespace Tovrin.Tests.Actor.Anim;

[Collection(TestWorld.Collection)]
public sealed class CharacterAnimatorTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly ActorFixture m_actors = new();
    private readonly CharacterAnimator m_animator = new();

    public void Dispose()
    {
        // Torn down in the reverse of the order in which they were created, so the world outlasts
        // the actors.
        m_actors.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void A_model_with_its_own_controller_fades_for_the_milliseconds_asked_and_refuses_a_state_it_lacks()
    {
        var model = StaticModel();
        // One step makes a the running state, so that the next play has something to fade from.
        Assert.True(m_animator.PlayAnimation("a", 0, 1, false, 0));
        HeadlessHost.Step();

        Assert.True(m_animator.PlayAnimation("b", 200, 1, false, 0));
        var faded = 0f;
        HeadlessHost.Step(0.01f);
        // The step before the loop gets the fade going and is not counted. The limit of one second
        // ends the loop if the fade never does.
        while (model.IsInTransition(0) && faded < 1f)
        {
            HeadlessHost.Step(0.01f);
            faded += 0.01f;
        }

        Assert.Equal(0.2f, faded, 0.02f);
        // A refused play must not disturb the running one: b is still current afterwards.
        Assert.False(m_animator.PlayAnimation("missing", 0, 1, false, 0));
        Assert.True(model.GetCurrentAnimatorStateInfo(0).IsName("b"));
        Assert.False(m_animator.QueueAnimation("a", 0, 1));
    }

    [Fact]
    public void Queue_requests_made_before_a_clip_player_is_bound_reach_it_in_order()
    {
        // Just the clip a is registered; x, y and z are never reached, because only their place in
        // the queue is checked.
        Clip("model", "a", loop: true);
        foreach (var name in new[] { "x", "y", "z" })
        {
            Assert.True(m_animator.QueueAnimation(name, 100, 1));
        }

        // The player is busy with a looping clip, so the queue waits behind it.
        var (player, _, _) = ClipPlayer();
        // Played on the player itself and before Init, so that it is already busy when the stored
        // requests are handed over.
        player.PlayAnimation(Request("a"));
        m_animator.Init(player.Owner, true, player, AnimatorCullingMode.AlwaysAnimate);

        var info = m_animator.GetCurPlayAnimationInfo();
        Assert.StartsWith("a ", info, StringComparison.Ordinal);
        Assert.EndsWith(" queue: x y z ", info, StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_motion_capture_clip_any_other_play_switches_the_legacy_player_off_and_the_animator_on()
    {
        var model = StaticModel();
        // The clip is marked as legacy because it is played by the Animation component and not by
        // the animator.
        var mocap = new AnimationClip("mocap") { WrapMode = WrapMode.Loop, Legacy = true };
        mocap.SetPositionKeys("Bip001 Pelvis", [0f, 1f], [Vector3.Zero, Vector3.UnitY]);
        var legacy = model.Owner.AddComponent<Animation>();
        legacy.AddClip(mocap, "mocap");

        Assert.True(m_animator.PlayDongbuAnimation("mocap"));
        // Both components would move the same pelvis bone, so one is switched off whenever the
        // other plays.
        Assert.False(model.Enabled);
        Assert.True(legacy.Enabled);
        // The question goes to whichever component is playing, in this case the legacy one.
        Assert.True(m_animator.IsAnimationPlaying("mocap", 0));
        Assert.False(m_animator.PlayDongbuAnimation("not_built"));

        Assert.True(m_animator.PlayAnimation("a", 0, 1, false, 0));
        Assert.True(model.Enabled);
        Assert.False(legacy.Enabled);
        Assert.False(legacy.IsPlaying());
    }

    [Fact]
    public void A_model_with_its_own_controller_takes_an_event_starting_at_a_ten_thousandth_without_interval()
    {
        StaticModel();
        var heard = new List<string>();
        m_animator.SetAnimationEventNotify(heard.Add);
        // ClipPlayer drops an event with these same values, whereas a model with its own
        // controller must report it.
        m_animator.RegisterAniEvent("a", 0.0001f, 0f);
        Assert.True(m_animator.PlayAnimation("a", 0, 1, false, 0));

        HeadlessHost.Run(30);

        Assert.Equal(["a"], heard);
    }

    /// <summary>A model playing its own controller of two looping one-second states, bound in static animation.</summary>
    private Animator StaticModel()
    {
        var obj = new SceneObject("model");
        // The clips' position keys address this bone by name, so the model needs a child called
        // exactly that.
        new SceneObject("Bip001 Pelvis").Transform.SetParent(obj.Transform, false);
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeController = new AnimatorController("own", [new AnimatorControllerLayer("Base Layer",
            [new AnimatorState("a", Looping("a")), new AnimatorState("b", Looping("b"))])]);
        // False and the missing player select the static mode. Binding m_animator is the part the
        // tests rely on; the returned animator is there for looking at the result.
        m_animator.Init(obj, false, null, AnimatorCullingMode.AlwaysAnimate);
        return animator;
    }

    /// <summary>
    /// The keys at 0 and 1 make the clip one second long.
    /// </summary>
    private static AnimationClip Looping(string name)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
        clip.SetPositionKeys("Bip001 Pelvis", [0f, 1f], [Vector3.Zero, Vector3.UnitY]);
        return clip;
    }
}
