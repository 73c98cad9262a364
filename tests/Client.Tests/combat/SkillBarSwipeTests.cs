/*
 * Covers two separate input rules: when a drag over the skill bar asks for a weapon change, and
 * when a queued skill may be replaced or cleared. The drag test feeds pointer positions to
 * SkillDragEvent and reads the recorded script calls; the queue test works on the module of a
 * freshly added player.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Combat;

/// <summary>The skill bar's swipe and the queued skill's replacement rule.</summary>
[Collection(TestWorld.Collection)]
public sealed class SkillBarSwipeTests : CastFixture
{
    public static TheoryData<float[][], int[]> Drags => new()
    {
        { [[12, 0]], [1] },                                      // 12 px right in one event
        { [[6, 0], [6, 0], [6, 0], [6, 0], [6, 0]], [] },        // 30 px right, 6 at a time
        { [[0, -11], [20, 0]], [0] },                            // down first: only that one counts
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_swipe_counts_between_two_drag_events_and_once_per_drag(float[][] moves, int[] asked)
    {
        var swipe = new SceneObject("bar").AddComponent<SkillDragEvent>();
        var at = new Vector2(100, 100);
        swipe.OnBeginDrag(new PointerEventData(null) { Position = at });
        foreach (var move in moves)
        {
            // Positions are absolute and add up, so five moves of 6 px end 30 px away yet ask for
            // nothing: each event is measured against the one before, not against the start.
            at += new Vector2(move[0], move[1]);
            swipe.OnDrag(new PointerEventData(null) { Position = at });
        }

        Assert.Equal(asked, Calls.Where(c => c.Name == "CallMethodFromHost.QuitChangeGodWeapon").Select(c => (int)c.Args[0]!));
        Assert.Equal(asked.Length > 0, LoginManager.GetInstance().m_ShengbingQuickChange);
    }

    [Fact]
    public void A_queued_skill_is_replaced_only_when_forced()
    {
        var queue = AddUser().skillAutoUseModule!;
        queue.SetTargetUseSkillID(1, false);
        queue.SetTargetUseSkillID(2, false);
        Assert.Equal(1, queue.targetSkillID);
        queue.SetTargetUseSkillID(2, true);
        Assert.Equal(2, queue.targetSkillID);
        // Clearing names the skill it is meant for: ID 1 no longer matches the queued 2 and leaves
        // it in place.
        queue.ClearTargetSkill(1);
        Assert.True(queue.HasTargetSkill());
        queue.ClearTargetSkill(2);
        Assert.False(queue.HasTargetSkill());
    }
}
