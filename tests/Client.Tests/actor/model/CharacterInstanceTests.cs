/*
 * Follows a character after its request: swapping one kind of model for another, replaying an
 * animation, showing and hiding, fades and flashes, bone overrides and collision shapes. Many
 * tests start from Built, which requests a character and finishes its jobs. Effects are read back
 * per renderer through BodyRenderers and Block, and Clock moves time on for those that end by
 * themselves. The constructor must set up the part caches before a character is requested.
 */
using System.Numerics;
using Tovrin.Common;
using Tovrin.Engine;
using static Tovrin.Tests.Actor.Model.AssemblyFixture;

namespace Tovrin.Tests.Actor.Model;

[Collection(TestWorld.Collection)]
public sealed class CharacterInstanceTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly ActorFixture m_actors = new();

    public CharacterInstanceTests()
    {
        _ = new AssemblyFixture();
        TovrinGame.is_playing = true;
    }

    public void Dispose()
    {
        m_actors.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void ASimpleModelStaysShownUntilTheMultiPartModelReplacingItIsBuilt()
    {
        var character = ActorManager.GetInstance().GetSimpleCharacterInstance(new SimpleCharacterResInfo("npc"), AnimatorCullingMode.AlwaysAnimate,
            false, EActorPriorityType.EActorPriority_Npc)!;
        FinishJobs();
        var simple = character.actorObj!;
        Assert.True(character.ChangeActorRes(Description("body_a")));
        // While the new model is pending, actorObj still gives the old one, yet the load state is
        // already back to None. Code that needs the new model must look at the state and not at
        // actorObj.
        Assert.Same(simple, character.actorObj);
        Assert.True(simple.ActiveInHierarchy);
        Assert.Equal(EActorResLoadType.EActorResLoad_None, character.actorResLoadType);

        FinishJobs();
        Assert.NotSame(simple, character.actorObj);
        Assert.IsType<CharacterAssemble>(character.actorAssemble);
        // Once the swap is done the old assembly is let go, and its model sits inactive in the
        // prefab cache, ready for reuse.
        Assert.Null(character.oldActorAssemble);
        Assert.Equal(1, ActorPrefabResManager.instance.CachedCount("npc"));
        Assert.False(simple.ActiveSelf);
    }

    [Fact]
    public void APlayRequestedBeforeTheModelIsReplayedOnItAndAPlaceholderBuildsOnlyWhenShown()
    {
        var character = ActorManager.GetInstance().GetCharacterInstance(Description("body_a"), true, EActorPriorityType.EActorPriority_Player)!;
        // The true passed above asks for a placeholder. It has no assembly, so running the jobs
        // below builds nothing.
        Assert.Null(character.actorAssemble);
        // False says that nothing plays now, but the request is remembered. While there is no
        // model, the animation also counts as ended.
        Assert.False(character.PlayAnimation("run", 200, 1, false, 0));
        Assert.True(character.IsAnimationPlayEnd());
        FinishJobs();
        Assert.Null(character.actorObj);

        // The argument means hidden, so false shows the character. For a placeholder this is what
        // starts the build, and the remembered run is then played on the new model.
        character.ChangeShowState(false);
        FinishJobs();
        Assert.True(character.actorObj!.ActiveSelf);
        Assert.Equal("run", character.GetCurPlayAnimationName());

        character.ChangeShowState(true);
        Assert.False(character.actorObj.ActiveSelf);
        // Hiding also clears the current animation name.
        Assert.Equal("", character.GetCurPlayAnimationName());
    }

    /// <summary>
    /// The gray value rises with the elapsed time and stops at 1. The rows fit a fade of 0.4
    /// seconds: 0.2 / 0.4 gives 0.5, and 0.5 / 0.4 gives 1.25, which is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.5f, 1f)]
    public void TheDeathFadeGraysOnlyRenderersWhoseMaterialHasTheProperty(float elapsed, float gray)
    {
        var character = Built();
        character.PlayDieEffect(true, elapsed);
        var (withProperty, without) = BodyRenderers(character);
        Assert.Equal(gray, Block(withProperty).GetFloat(CharacterInstance.GrayFactorName), 4);
        Assert.True(Block(without).IsEmpty);
        Assert.Equal(EActorRenderType.EActorRender_FadeOut, character.actorAssemble!.actorRenderStyle);
        // The fade goes into the renderer's property block. The shared material has to stay at 0,
        // or other renderers using it would turn gray as well.
        Assert.True(character.actorObj!.Transform.Find("body")!.Owner.GetComponentsInChildren<SkinnedMeshRenderer>()[0].SharedMaterial!.GetFloat(CharacterInstance.GrayFactorName) == 0f);
    }

    [Fact]
    public void TheHitFlashIsResetToBlackByTheClockAndClearingTakesTheFadeBack()
    {
        var character = Built();
        var (renderer, _) = BodyRenderers(character);
        character.PlayHitBlinkEffect(new Color(1, 0, 0), 0.3f);
        Assert.Equal(new Color(1, 0, 0), Block(renderer).GetColor(CharacterInstance.AddColorName));
        // The flash lasts 0.3 seconds: it is still red after 0.2 and back to black after 0.4.
        Clock(0.2f);
        Assert.Equal(new Color(1, 0, 0), Block(renderer).GetColor(CharacterInstance.AddColorName));
        Clock(0.2f);
        Assert.Equal(Color.Black, Block(renderer).GetColor(CharacterInstance.AddColorName));

        // Switched off by the device grade, the flash shows nothing though its reset is still scheduled.
        CharacterInstance.s_enableHitEffect = false;
        character.PlayHitBlinkEffect(new Color(0, 1, 0), 0.1f);
        Assert.Equal(Color.Black, Block(renderer).GetColor(CharacterInstance.AddColorName));

        character.PlayDieEffect(true, 1f);
        // Clearing undoes the fade in full: gray goes to 0, alpha to 1, and the render style
        // returns to Normal.
        character.ClearAllSpecialEffect();
        Assert.Equal(0f, Block(renderer).GetFloat(CharacterInstance.GrayFactorName));
        Assert.Equal(1f, Block(renderer).GetFloat(CharacterInstance.AlphaName));
        Assert.Equal(EActorRenderType.EActorRender_Normal, character.actorAssemble!.actorRenderStyle);
    }

    [Fact]
    public void ABoneOverrideIsKeptOncePerBoneAndAppliedAgainAfterEveryAssembly()
    {
        var character = Built();
        character.SetAttachBoneParam("Bip001 Head", new Vector3(0, 1, 0), Vector3.Zero, Vector3.One);
        // A second override for the same bone replaces the first, so the list keeps one entry and
        // the later values are the ones found below.
        character.SetAttachBoneParam("Bip001 Head", new Vector3(0, 2, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        Assert.Single(character.attachBoneList);
        // The new look brings its own copy of the skeleton, so the override is lost unless it is
        // applied again after the build.
        character.ChangeActorRes(Description("body_b"));
        FinishJobs();
        var head = character.GetBoneByNameEx("Bip001 Head")!;
        Assert.Equal(new Vector3(0, 2, 0), head.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), head.LocalScale);
    }

    [Fact]
    public void The_movement_capsule_takes_only_a_real_size_stops_at_walls_and_is_switched_off_with_the_trigger_box()
    {
        var character = Built();
        // A radius of 0 is refused, and no capsule component is added.
        character.SetControllerBound(new Vector3(0, 1, 0), 0f, 2f, 0.2f);
        Assert.Null(character.GetComponent<CharacterController>());

        character.SetControllerBound(new Vector3(0, 1, 0), 0.5f, 2f, 0f);
        var capsule = character.characterController;
        // A skin width of 0 is replaced by 0.08, while the 0.02 passed in the next call is kept.
        // That call changes the same capsule.
        Assert.Equal((new Vector3(0, 1, 0), 0.5f, 2f, 0.08f), (capsule.Center, capsule.Radius, capsule.Height, capsule.SkinWidth));
        character.SetControllerBound(new Vector3(0, 1, 0), 0.4f, 1.8f, 0.02f);
        Assert.Equal(0.02f, capsule.SkinWidth);

        // A wall 2 m ahead: the move ends at it, and the target is where the capsule stands.
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        var flags = character.ControllerMoveTo(new Vector3(0, 0, 5), out var reached);
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.Equal(character.Transform.Position, reached);
        // The wall's near face is at 2.5 - 0.5 = 2. With a radius of 0.4 the centre stops near
        // 1.6, far short of the requested 5.
        Assert.InRange(reached.Z, 1.5f, 2f);

        character.SetBoxCollider(Vector3.Zero, Vector3.One);
        // One call switches off both shapes. The components stay on the character, just disabled.
        character.DisableControllerBound();
        Assert.False(capsule.Enabled);
        Assert.False(character.boxCollider.Enabled);
    }

    [Fact]
    public void Only_colliders_on_the_user_layer_entering_the_trigger_box_are_reported()
    {
        var character = Built();
        character.SetBoxCollider(new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var heard = new List<string>();
        character.onTriggerEnter = () => heard.Add("enter");
        character.onTriggerExit = () => heard.Add("exit");
        var user = Body("user", LayerUtils.UserLayer);
        var other = Body("other", 0);

        // The body on the other layer goes first through the same path. Had it been reported,
        // heard would hold four entries instead of two.
        foreach (var body in new[] { other, user })
        {
            body.Transform.Position = new Vector3(0, 1, 0);
            // The host has to run between the two moves, or the body would leave again before the
            // physics has seen it inside the box.
            HeadlessHost.Run(2);
            body.Transform.Position = new Vector3(0, 1, 20);
            HeadlessHost.Run(2);
        }

        Assert.Equal(["enter", "exit"], heard);
    }

    private static SceneObject Body(string name, int layer)
    {
        var body = new SceneObject(name) { Layer = layer };
        // Starts 20 units away, outside the trigger box, so creating the collider does not count
        // as entering.
        body.Transform.Position = new Vector3(0, 1, 20);
        body.AddComponent<SphereCollider>().Radius = 0.3f;
        return body;
    }

    private static CharacterInstance Built()
    {
        var character = ActorManager.GetInstance().GetCharacterInstance(Description("body_a"), false, EActorPriorityType.EActorPriority_Player)!;
        FinishJobs();
        return character;
    }

    /// <summary>
    /// The order matters: the body's first renderer has a material with the gray property and its
    /// second has not. The fade test relies on this.
    /// </summary>
    private static (SkinnedMeshRenderer WithProperty, SkinnedMeshRenderer Without) BodyRenderers(CharacterInstance character)
    {
        var renderers = character.actorObj!.Transform.Find("body")!.Owner.GetComponentsInChildren<SkinnedMeshRenderer>();
        return (renderers[0], renderers[1]);
    }

    /// <summary>
    /// Reads the renderer's overrides into a new block. A renderer without overrides gives an empty
    /// one, which is how the tests see that it was left alone.
    /// </summary>
    private static MaterialPropertyBlock Block(Renderer renderer)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block;
    }

    /// <summary>
    /// Frame time and the clock manager are advanced separately, by the same amount. With just the
    /// first call, the scheduled reset of the flash would not come due.
    /// </summary>
    private static void Clock(float seconds)
    {
        HeadlessHost.Step(seconds);
        J8ClockMgr.GetInstance().DoUpdate(seconds);
    }
}
