using Tovrin.Common.ClientEvent;

namespace Tovrin.Tests.Combat;

/// <summary>
/// A steady fighting frame allocates nothing: 30 characters each hit the next, every report cut, decoded and
/// dispatched as the wire hands it over, its actions played, the floating texts raised and the entities updated
/// (the fight benchmark's frame).
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class CombatAllocationTests : CastFixture
{
    [Fact]
    public void A_steady_frame_of_30_fighters_allocates_nothing()
    {
        AddUser();
        var fight = new FightScenario(Monster);

        // The recording script double boxes every call; a real script call with an int argument does not.
        ScriptCalls.ObserveCalls(null);
        ScriptCalls.AnswerCalls(null);
        long empty = Allocations.Total(FightScenario.Settle);
        var played = 0;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_AddHeadDynamicInfo, _ => played++);
        Allocations.AssertNone("a frame of 30 fighters' reports", fight.Frame, empty);
        Assert.True(played > 0, "the player's hits raised no floating text");
    }
}
