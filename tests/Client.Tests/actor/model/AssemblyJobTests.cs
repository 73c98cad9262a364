/*
 * Drives the queue of ActorAssembleManager by hand, with chosen frame times, and checks the order
 * and pace in which models finish. Tests request models through ActorManager, which leaves a job
 * queued for each; Track then hooks a callback that puts the name into m_built, and DoUpdate moves
 * the queue on. The constructor has to fill the part caches before the first request. The last
 * theory stands apart: it checks the mapping from priority to asset type without using the queue.
 */
using Tovrin.Common.Resource;
using Tovrin.Engine;
using static Tovrin.Tests.Actor.Model.AssemblyFixture;

namespace Tovrin.Tests.Actor.Model;

[Collection(TestWorld.Collection)]
public sealed class AssemblyJobTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly ActorFixture m_actors = new();
    private readonly List<string> m_built = [];

    // The fixture puts the parts into the caches; the tests ask for them by name.
    public AssemblyJobTests() => _ = new AssemblyFixture();

    public void Dispose()
    {
        // Reverse of the set-up order: the actors are released while the world they were made in
        // still exists.
        m_actors.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void CachedJobsFinishOnePerCheckCharacterAndStoryJobsFirstMostRecentFirst()
    {
        var manager = ActorManager.GetInstance();
        for (int i = 0; i < 16; i++)
        {
            Track(manager.GetSimpleCharacterInstance(new SimpleCharacterResInfo("npc"), AnimatorCullingMode.AlwaysAnimate, false,
                EActorPriorityType.EActorPriority_Npc)!, "npc" + i);
        }

        Track(manager.GetCharacterInstance(Description("body_a"), false, EActorPriorityType.EActorPriority_Player)!, "player1");
        Track(manager.GetCharacterInstance(Description("body_b"), false, EActorPriorityType.EActorPriority_Player)!, "player2");
        // The four requests after the NPCs each go ahead of what is already waiting, so they
        // finish in reverse order of request, while the NPCs keep theirs.
        Track(manager.GetSimpleCharacterInstance(new SimpleCharacterResInfo("npc_b"), AnimatorCullingMode.AlwaysAnimate, false,
            EActorPriorityType.EActorPriority_Story)!, "story");
        Track(manager.GetCharacterInstance(Description("body_c"), false, EActorPriorityType.EActorPriority_User)!, "user");

        var jobs = ActorAssembleManager.GetInstance();
        for (int check = 1; check <= 20; check++)
        {
            // Twenty jobs are queued, and each step of 0.05 is long enough for one check, so step
            // n has to leave exactly n names.
            jobs.DoUpdate(0.05f);
            Assert.Equal(check, m_built.Count);
        }

        Assert.Equal(["user", "story", "player2", "player1", .. Enumerable.Range(0, 16).Select(i => "npc" + i)], m_built);
    }

    /// <summary>
    /// The third and fourth rows pin the timer. Three frames of 0.04 give nothing at 0.04, one job
    /// at 0.08, then nothing, because the timer starts again from zero. Had the extra 0.03 been
    /// kept, the third frame would reach 0.07 and finish a second job.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f }, 1)]
    [InlineData(new[] { 0.03f }, 0)]
    [InlineData(new[] { 0.03f, 0.03f }, 1)]
    [InlineData(new[] { 0.04f, 0.04f, 0.04f }, 1)]
    public void AtMostOneJobFinishesPerCheckAndTimePastTheIntervalIsNotCarriedOver(float[] frames, int built)
    {
        for (int i = 0; i < 4; i++)
        {
            Track(ActorManager.GetInstance().GetSimpleCharacterInstance(new SimpleCharacterResInfo("npc"), AnimatorCullingMode.AlwaysAnimate, false,
                EActorPriorityType.EActorPriority_Npc)!, "npc" + i);
        }

        foreach (var dt in frames)
        {
            ActorAssembleManager.GetInstance().DoUpdate(dt);
        }

        Assert.Equal(built, m_built.Count);
    }

    [Fact]
    public void AJobStillLoadingDoesNotHoldUpALoadedOneBehindIt()
    {
        var manager = ActorManager.GetInstance();
        Track(manager.GetCharacterInstance(new CharacterResInfo { actorBone = "never_loads" }, false, EActorPriorityType.EActorPriority_Player)!, "slow");
        Track(manager.GetSimpleCharacterInstance(new SimpleCharacterResInfo("npc"), AnimatorCullingMode.AlwaysAnimate, false,
            EActorPriorityType.EActorPriority_Npc)!, "npc");
        ActorAssembleManager.GetInstance().DoUpdate(0.05f);
        Assert.Equal(["npc"], m_built);

        // Re-queueing a job that is still queued leaves it where it is; releasing a finished job still clears it.
        var jobs = ActorAssembleManager.GetInstance();
        // The NPC job has left the queue, so index 0 is the character that is still loading.
        var waiting = jobs.queue[0];
        jobs.ReEntryActorAssemble(EAssembleType.EAssemble_Character, waiting);
        Assert.Single(jobs.queue);
        Assert.True(jobs.IsWaitLoading(waiting));
        Assert.Null(jobs.GetActorAssemble(EAssembleType.EAssemble_None, false));
    }

    /// <summary>
    /// Story shares the asset type of User, and the raw values 7 and -1 fall through to
    /// EAsset_Actor.
    /// </summary>
    [Theory]
    [InlineData(EActorPriorityType.EActorPriority_User, EAssetType.EAsset_User)]
    [InlineData(EActorPriorityType.EActorPriority_UserOwn, EAssetType.EAsset_UserOwn)]
    [InlineData(EActorPriorityType.EActorPriority_Story, EAssetType.EAsset_User)]
    [InlineData(EActorPriorityType.EActorPriority_Npc, EAssetType.EAsset_Npc)]
    [InlineData(EActorPriorityType.EActorPriority_Boss, EAssetType.EAsset_Boss)]
    [InlineData(EActorPriorityType.EActorPriority_Player, EAssetType.EAsset_Player)]
    [InlineData(EActorPriorityType.EActorPriority_Character, EAssetType.EAsset_Actor)]
    [InlineData((EActorPriorityType)7, EAssetType.EAsset_Actor)]
    [InlineData((EActorPriorityType)(-1), EAssetType.EAsset_Actor)]
    public void APriorityLoadsWithItsAssetType(EActorPriorityType priority, EAssetType expected) =>
        Assert.Equal(expected, ActorManager.GetActorAssetType(priority));

    /// <summary>
    /// The result flag is ignored, so a failed load would be listed too. Call this before the queue
    /// runs, since a callback added to a finished model fires at once and would spoil the order.
    /// </summary>
    private void Track(ActorInstance actor, string name) => actor.AddLoadedCallback(ok => m_built.Add(name));
}
