using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Actor.Fx;

/// <summary>The combo counter: hits raise it, the reset time drops it, and every change reaches the scripts once a frame.</summary>
[Collection(TestWorld.Collection)]
public sealed class ScreenPromptTests : EntityFixtureBase
{
    private IEnumerable<object?> Counts =>
        Calls.Where(c => c.Name == "CallMethodFromHost.PushClientEvent" && Equals(c.Args[0], ClientEventID.CE_ScreenMultiAttack)).Select(c => c.Args[3]);

    private static void Frame(float dt = 0.1f)
    {
        HeadlessHost.Step(dt);
        ScreenPromptManager.GetInstance().OnUpdate(dt);
    }

    [Fact]
    public void Hits_raise_the_count_one_event_a_frame_and_the_count_drops_after_the_reset_time()
    {
        var prompts = ScreenPromptManager.GetInstance();
        Assert.Equal(5f, prompts.attackResetTime);
        for (int i = 0; i < 3; i++)
        {
            prompts.AddAttackCount(1);
            Frame();
        }

        prompts.AddAttackCount(1);
        prompts.AddAttackCount(1);
        Frame();
        Assert.Equal([1, 2, 3, 5], Counts.Cast<int>());

        // The last hit restarts the wait: 4.9 s later the count still stands.
        for (int i = 0; i < 49; i++)
        {
            Frame();
        }

        Assert.Equal(5, prompts.GetAttackCount());
        Frame();
        Frame();
        Assert.Equal(0, prompts.GetAttackCount());
        Assert.Equal([1, 2, 3, 5, 0], Counts.Cast<int>());

        prompts.ClearAttackCount();
        Frame();
        Assert.Equal(5, Counts.Count());
    }
}
