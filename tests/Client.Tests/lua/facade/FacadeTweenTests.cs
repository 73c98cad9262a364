/*
 * Drives tween components from Lua through the P facade and checks the result on the engine
 * objects behind them. OpenTweens builds panel "X" from the Controls JSON and leaves a sub-control
 * handle in X.sub; the scripts then hand X.id and component handles back to the facade. Child
 * fetches the same objects from the C# side for the assertions. Game time is stepped by hand, so a
 * value read between two calls shows what the call did at once, before any frame ran.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Tween animations, tween paths and the ad-hoc rectangle tweens through the facade, from real LuaJIT on stepped time.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeTweenTests : PanelFixture
{
    // "Box" carries, in this order, a fade, two local moves (ids "a" and "b") and a move; "Fade" has a canvas group;
    // "Item" is a sub-control with its own scale tween; "Walker" has a path. None plays by itself.
    private const string Controls = """
        {"name": "Box", "rect": {}, "components": [
          {"type": "TweenAnimation", "fields": {"AnimationType": "Fade", "AutoPlay": false}},
          {"type": "TweenAnimation", "fields": {"AnimationType": "LocalMove", "Id": "a", "AutoPlay": false, "Duration": 1, "EndValueV3": [10, 0, 0]}},
          {"type": "TweenAnimation", "fields": {"AnimationType": "LocalMove", "Id": "b", "AutoPlay": false}},
          {"type": "TweenAnimation", "fields": {"AnimationType": "Move", "AutoPlay": false}}]},
        {"name": "Fade", "rect": {}, "components": [{"type": "CanvasGroup"}]},
        {"name": "Item", "rect": {}, "children": [{"name": "Pop", "rect": {}, "components": [
          {"type": "TweenAnimation", "fields": {"AnimationType": "Scale", "AutoPlay": false, "Duration": 0.5, "EndValueV3": [2, 2, 2],
            "HasCompleteEvent": true}}]}]},
        {"name": "Walker", "rect": {}, "components": [{"type": "TweenPath", "fields": {"AutoPlay": false, "Duration": 1}}]}
        """;

    /// <summary>
    /// Has to run first in a test: it creates the Lua table X that the scripts use and settles the
    /// panel before they touch it.
    /// </summary>
    private LuaManager OpenTweens()
    {
        var host = OpenScriptPanel(Controls, "X.sub = P.GetPanelComponent(id, 14, 'Item')");
        Stepping.StepSettled();
        return host;
    }

    /// <summary>
    /// Looks the path up from the root of the open panel "X", with slashes for nesting, as in
    /// "Item/Pop". A path that matches nothing fails in the caller, since the result is taken as
    /// non-null.
    /// </summary>
    private Transform Child(string path) => Panels.GetPanelInfo("X").panelObject!.Transform.Find(path)!;

    /// <summary>
    /// The number selects the kind of animation: 2 finds a local move and 1 a move. Box has two
    /// local moves, so kind 2 has to give "a", the earlier component, while "b" is reached by its
    /// id.
    /// </summary>
    [Theory]
    [InlineData("return P.GetTweenAnimation(X.id, 2, 'Box')", "local move a")]
    [InlineData("return P.GetTweenAnimation(X.id, 1, 'Box')", "move")]
    [InlineData("return P.GetTweenAnimationByID(X.id, 'b', 'Box')", "local move b")]
    public void GetTweenAnimation_registers_the_first_match_in_component_order_once(string call, string which)
    {
        var host = OpenTweens();
        var animations = Child("Box").Owner.GetComponents<TweenAnimation>().ToList();
        // Index 0 is the fade, so the local moves sit at 1 and 2 and the move at 3. Reordering the
        // components in Controls breaks these indexes.
        var expected = which switch { "local move a" => animations[1], "local move b" => animations[2], _ => animations[3] };

        var first = host.lua!.DoString(call)[0];
        var again = host.lua.DoString(call)[0];

        Assert.Equal(first, again);
        // The handle is resolved through the panel's own Lua behaviour, which proves that it
        // stands for the expected component and not merely that the number is stable.
        Assert.Same(expected, Panels.GetLuaBehaviourByID((int)(double)host.lua.DoString("return X.id")[0]!)!.GetTweenAnimationById((int)(double)first!));
    }

    /// <summary>
    /// One lookup fails in each case: Box has no scale animation (kind 5), there is no child
    /// Nowhere, no panel 99, no id "c", and Box has no path. Scripts get -1 rather than an error.
    /// </summary>
    [Theory]
    [InlineData("return P.GetTweenAnimation(X.id, 5, 'Box')")]
    [InlineData("return P.GetTweenAnimation(X.id, 2, 'Nowhere')")]
    [InlineData("return P.GetTweenAnimation(99, 2, 'Box')")]
    [InlineData("return P.GetTweenAnimationByID(X.id, 'c', 'Box')")]
    [InlineData("return P.GetTweenPath(X.id, 'Box')")]
    public void A_tween_that_is_not_there_gives_minus_one(string call)
    {
        var host = OpenTweens();

        Assert.Equal(-1.0, host.lua!.DoString(call)[0]);
    }

    /// <summary>
    /// With X.sub as second argument, the name "Pop" is looked up inside Item and the callbacks
    /// receive the sub-control's id instead of the panel's. A second SetOnComplete adds to the
    /// first, so both notes appear, in binding order.
    /// </summary>
    [Fact]
    public void A_completion_bound_through_the_sub_control_form_hears_the_sub_control_id_and_bindings_add_up()
    {
        var host = OpenTweens();

        host.lua!.DoString("""
            X.pop = P.GetTweenAnimation(X.id, X.sub, 5, "Pop")
            P.SetOnComplete(X.id, X.sub, X.pop, function(h) note("first " .. h) end)
            P.SetOnComplete(X.id, X.sub, X.pop, function(h) note("second " .. h) end)
            P.TweenAnimationRestart(X.id, X.sub, X.pop)
            """);
        Assert.True(Stepping.StepUntil(() => Noted(host).Length > 0, 120), "the scale tween never ended");

        var sub = host.lua.DoString("return X.sub")[0];
        Assert.Equal($"first {sub} second {sub}", Noted(host));
        Assert.Equal(new Vector3(2, 2, 2), Child("Item/Pop").LocalScale);
    }

    /// <summary>
    /// The start value is applied by the call itself: fading to 1 sets alpha to 0 before any step,
    /// and fading to 0 sets it to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    public void DOPlayAlphaGroup_starts_from_the_other_end_and_fades_to_the_end_value(float end, float start)
    {
        var host = OpenTweens();
        var group = Child("Fade").Owner.GetComponent<CanvasGroup>()!;

        host.lua!.DoString(FormattableString.Invariant($"X.r = P.GetPanelComponent(X.id, 15, 'Fade') P.DOPlayAlphaGroup(X.id, X.r, {end}, 0.5, 0.25)"));
        var atStart = group.Alpha;
        // At 0.2 s the delay is still running, so alpha must not have moved. The ten steps that
        // follow reach 1.2 s, past the 0.75 s that delay and duration add up to.
        HeadlessHost.Step(0.2f);
        var inDelay = group.Alpha;
        for (int i = 0; i < 10; i++)
        {
            HeadlessHost.Step(0.1f);
        }

        Assert.Equal((start, start, end), (atStart, inDelay, group.Alpha));
    }

    /// <summary>
    /// Five steps of 0.1 s are half of the one-second move, so X is near 50 of 100. The second move
    /// must first finish the running one, or the object would set off from the halfway point.
    /// </summary>
    [Fact]
    public void A_second_ad_hoc_move_completes_the_first_and_DOPlayEnd_jumps_to_the_end()
    {
        var host = OpenTweens();
        var rect = Child("Fade");

        host.lua!.DoString("X.r = P.GetPanelComponent(X.id, 15, 'Fade') P.DOPlayLocalMove(X.id, X.r, 1, 100, 0, 0)");
        for (int i = 0; i < 5; i++)
        {
            HeadlessHost.Step(0.1f);
        }

        var halfway = rect.LocalPosition.X;
        host.lua.DoString("P.DOPlayLocalMove(X.id, X.r, 1, 0, 50, 0)");
        // Read with no step in between: the position is already (100, 0, 0) because starting the
        // second move completed the first on the spot.
        var afterFirst = rect.LocalPosition;
        host.lua.DoString("P.DOPlayEnd(X.id, X.r)");

        Assert.Equal(50f, halfway, 1);
        Assert.Equal(new Vector3(100, 0, 0), afterFirst);
        Assert.Equal(new Vector3(0, 50, 0), rect.LocalPosition);
    }

    /// <summary>
    /// The screen points become waypoints unchanged and in call order, so the path ends at (300,
    /// 400, 0). Bound without a sub-control, the callback receives the panel's id.
    /// </summary>
    [Fact]
    public void Waypoints_from_screen_points_append_in_call_order_and_the_path_plays_after_its_delay()
    {
        var host = OpenTweens();

        host.lua!.DoString("""
            X.path = P.GetTweenPath(X.id, "Walker")
            P.SetTweenPathDesPosition(X.id, X.path, 100, 200, 0)
            P.SetTweenPathDesPosition(X.id, X.path, 300, 400, 0)
            P.SetTweenPathOnComplete(X.id, X.path, function(h) note("arrived " .. h) end)
            P.TweenPathPlay(X.id, X.path, 0.5)
            """);
        var path = Child("Walker").Owner.GetComponent<TweenPath>()!;
        // Walker's JSON does not set this flag, so it is turned on here, while the path is still
        // waiting and cannot have ended.
        path.HasCompleteEvent = true;
        var start = path.Transform.Position;
        // 0.4 s is short of the 0.5 s delay, so the object must still be at its start.
        HeadlessHost.Step(0.4f);
        var waiting = path.Transform.Position;
        Assert.True(Stepping.StepUntil(() => Noted(host).Length > 0, 120), "the path never ended");

        Assert.Equal([new Vector3(100, 200, 0), new Vector3(300, 400, 0)], path.Waypoints);
        Assert.Equal(start, waiting);
        Assert.Equal(new Vector3(300, 400, 0), path.Transform.Position);
        Assert.Equal("arrived " + host.lua.DoString("return X.id")[0], Noted(host));
    }

    /// <summary>
    /// X.lm is the local move "a" and X.move the plain move. The local move takes its end from
    /// SetTweenMoveEndPosition, the plain move from the DORewind form.
    /// </summary>
    [Fact]
    public void The_end_position_changes_only_the_kind_each_operation_is_for()
    {
        var host = OpenTweens();
        var animations = Child("Box").Owner.GetComponents<TweenAnimation>().ToList();

        host.lua!.DoString("""
            X.lm, X.move = P.GetTweenAnimation(X.id, 2, "Box"), P.GetTweenAnimation(X.id, 1, "Box")
            P.SetTweenMoveEndPosition(X.id, X.move, 7, 7, 7)
            P.SetTweenMoveEndPosition(X.id, X.lm, 1, 2, 3)
            P.SetTweenMoveEndPositionDORewind(X.id, X.move, false, 4, 5, 6)
            """);

        // The local move's tween is built again and waits, as the component does not play by itself.
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(4, 5, 6)), (animations[1].EndValueV3, animations[3].EndValueV3));
        // The patterns also give false for a null tween, so the pair (true, false) means that a
        // tween exists and is held, not that there is none.
        Assert.Equal((true, false), (animations[1].CurrentTween is { IsActive: true }, animations[1].CurrentTween is { IsPlaying: true }));
    }
}
