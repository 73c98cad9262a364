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
        Assert.Same(simple, character.actorObj);
        Assert.True(simple.ActiveInHierarchy);
        Assert.Equal(EActorResLoadType.EActorResLoad_None, character.actorResLoadType);

        FinishJobs();
        Assert.NotSame(simple, character.actorObj);
        Assert.IsType<CharacterAssemble>(character.actorAssemble);
        Assert.Null(character.oldActorAssemble);
        Assert.Equal(1, ActorPrefabResManager.instance.CachedCount("npc"));
        Assert.False(simple.ActiveSelf);
    }

    [Fact]
    public void APlayRequestedBeforeTheModelIsReplayedOnItAndAPlaceholderBuildsOnlyWhenShown()
    {
        var character = ActorManager.GetInstance().GetCharacterInstance(Description("body_a"), true, EActorPriorityType.EActorPriority_Player)!;
        Assert.Null(character.actorAssemble);
        Assert.False(character.PlayAnimation("run", 200, 1, false, 0));
        Assert.True(character.IsAnimationPlayEnd());
        FinishJobs();
        Assert.Null(character.actorObj);

        character.ChangeShowState(false);
        FinishJobs();
        Assert.True(character.actorObj!.ActiveSelf);
        Assert.Equal("run", character.GetCurPlayAnimationName());

        character.ChangeShowState(true);
        Assert.False(character.actorObj.ActiveSelf);
        Assert.Equal("", character.GetCurPlayAnimationName());
    }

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
        Assert.True(character.actorObj!.Transform.Find("body")!.Owner.GetComponentsInChildren<SkinnedMeshRenderer>()[0].SharedMaterial!.GetFloat(CharacterInstance.GrayFactorName) == 0f);
    }

    [Fact]
    public void TheHitFlashIsResetToBlackByTheClockAndClearingTakesTheFadeBack()
    {
        var character = Built();
        var (renderer, _) = BodyRenderers(character);
        character.PlayHitBlinkEffect(new Color(1, 0, 0), 0.3f);
        Assert.Equal(new Color(1, 0, 0), Block(renderer).GetColor(CharacterInstance.AddColorName));
        Clock(0.2f);
        Assert.Equal(new Color(1, 0, 0), Block(renderer).GetColor(CharacterInstance.AddColorName));
        Clock(0.2f);
        Assert.Equal(Color.Black, Block(renderer).GetColor(CharacterInstance.AddColorName));

        // Switched off by the device grade, the flash shows nothing though its reset is still scheduled.
        CharacterInstance.s_enableHitEffect = false;
        character.PlayHitBlinkEffect(new Color(0, 1, 0), 0.1f);
        Assert.Equal(Color.Black, Block(renderer).GetColor(CharacterInstance.AddColorName));

        character.PlayDieEffect(true, 1f);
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
        character.SetAttachBoneParam("Bip001 Head", new Vector3(0, 2, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        Assert.Single(character.attachBoneList);
        character.ChangeActorRes(Description("body_b"));
        FinishJobs();
        var head = character.GetBoneByNameEx("Bip001 Head")!;
        Assert.Equal(new Vector3(0, 2, 0), head.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), head.LocalScale);
    }

    private static CharacterInstance Built()
    {
        var character = ActorManager.GetInstance().GetCharacterInstance(Description("body_a"), false, EActorPriorityType.EActorPriority_Player)!;
        FinishJobs();
        return character;
    }

    private static (SkinnedMeshRenderer WithProperty, SkinnedMeshRenderer Without) BodyRenderers(CharacterInstance character)
    {
        var renderers = character.actorObj!.Transform.Find("body")!.Owner.GetComponentsInChildren<SkinnedMeshRenderer>();
        return (renderers[0], renderers[1]);
    }

    private static MaterialPropertyBlock Block(Renderer renderer)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block;
    }

    private static void Clock(float seconds)
    {
        HeadlessHost.Step(seconds);
        J8ClockMgr.GetInstance().DoUpdate(seconds);
    }
}
