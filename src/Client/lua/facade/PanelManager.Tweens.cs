using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Lua;

/// <summary>
/// Tween components of a panel's templates, in registries of their own (ids from <see cref="GetTweenAnimation"/>,
/// <see cref="GetTweenAnimationByID"/> and <see cref="GetTweenPath"/>), and three ad-hoc tweens on registered
/// rectangles. Event bindings add up; each hears the handle it was bound with: the panel id in the panel form,
/// the sub-control id in the sub-control form.
/// </summary>
public static partial class PanelManager
{
    /// <summary>Registers the first tween animation of this type on the object at the child path; -1 when there is none.</summary>
    public static int GetTweenAnimation(LuaBehaviour? lua, int type, string? subnode) =>
        lua != null && Node(lua, subnode) is { } node && node.GetComponents<TweenAnimation>().FirstOrDefault(a => (int)a.AnimationType == type) is { } found
            ? lua.AddTweenAnimation(found)
            : -1;

    /// <summary>Registers the first tween animation carrying exactly this id on the object at the child path; -1 when there is none.</summary>
    public static int GetTweenAnimationByID(LuaBehaviour? lua, string? id, string? subnode) =>
        lua != null && Node(lua, subnode) is { } node && node.GetComponents<TweenAnimation>().FirstOrDefault(a => a.Id == (id ?? string.Empty)) is { } found
            ? lua.AddTweenAnimation(found)
            : -1;

    public static void TweenAnimationPlay(int pid, int compid) => Lua(pid)?.GetTweenAnimationById(compid)?.Play();

    public static void TweenAnimationRestart(LuaBehaviour? lua, int compid) => lua?.GetTweenAnimationById(compid)?.Restart();

    /// <summary>Restarts every tween that carries the id; the registered component only has to exist.</summary>
    public static void TweenAnimationRestartByID(int pid, int compid, string? id)
    {
        if (Lua(pid)?.GetTweenAnimationById(compid) != null && !string.IsNullOrEmpty(id))
        {
            Tweens.Restart(id);
        }
    }

    public static void TweenAnimationPlayForward(LuaBehaviour? lua, int compid) => lua?.GetTweenAnimationById(compid)?.PlayForward();

    public static void TweenAnimationPlayBackwards(LuaBehaviour? lua, int compid) => lua?.GetTweenAnimationById(compid)?.PlayBackwards();

    public static void TweenAnimationRewind(LuaBehaviour? lua, int compid) => lua?.GetTweenAnimationById(compid)?.Rewind();

    /// <summary>Rewinds and kills the tween, then builds it again from the current settings and plays it.</summary>
    public static void TweenAnimationCommitChangeAndRestart(LuaBehaviour? lua, int compid)
    {
        if (lua?.GetTweenAnimationById(compid) is { } animation)
        {
            animation.Rewind();
            animation.KillTween();
            if (animation.IsValid && animation.CreateTween())
            {
                animation.Play();
            }
        }
    }

    public static void TweenAnimationKill(LuaBehaviour? lua, int compid)
    {
        if (lua?.GetTweenAnimationById(compid) is { } animation)
        {
            animation.Rewind();
            animation.KillTween();
        }
    }

    public static void SetOnStart(LuaBehaviour? lua, int compid, LuaFunction? func, int handle)
    {
        if (lua?.GetTweenAnimationById(compid) is { } animation)
        {
            Bind(lua, animation.StartEvent ??= new TweenEvent(), func, handle);
        }
    }

    public static void SetOnComplete(LuaBehaviour? lua, int compid, LuaFunction? func, int handle)
    {
        if (lua?.GetTweenAnimationById(compid) is { } animation)
        {
            Bind(lua, animation.CompleteEvent ??= new TweenEvent(), func, handle);
        }
    }

    public static void SetOnRewind(LuaBehaviour? lua, int compid, LuaFunction? func, int handle)
    {
        if (lua?.GetTweenAnimationById(compid) is { } animation)
        {
            Bind(lua, animation.RewindEvent ??= new TweenEvent(), func, handle);
        }
    }

    /// <summary>Completes the tween at once.</summary>
    public static void DOComplete(LuaBehaviour? lua, int compid) => lua?.GetTweenAnimationById(compid)?.Complete();

    /// <summary>A local move's new end position; the tween is rewound, killed and built again (played only when it plays by itself).</summary>
    public static void SetTweenMoveEndPosition(LuaBehaviour? lua, int compid, float x, float y, float z)
    {
        if (lua?.GetTweenAnimationById(compid) is { AnimationType: TweenAnimationType.LocalMove } animation)
        {
            animation.EndValueV3 = new Vector3(x, y, z);
            animation.Rewind();
            animation.KillTween();
            Rebuild(animation);
        }
    }

    /// <summary>A move's tween rewound without a kill and built again (played only when it plays by itself).</summary>
    public static void SetTweenMoveEndPositionNoKill(LuaBehaviour? lua, int compid)
    {
        if (lua?.GetTweenAnimationById(compid) is { AnimationType: TweenAnimationType.Move } animation)
        {
            animation.Rewind();
            Rebuild(animation);
        }
    }

    /// <summary>Any kind's new end position, rewound only when asked, then killed and built again.</summary>
    public static void SetTweenMoveEndPositionDORewind(LuaBehaviour? lua, int compid, bool isRewind, float x, float y, float z)
    {
        if (lua?.GetTweenAnimationById(compid) is { } animation)
        {
            animation.EndValueV3 = new Vector3(x, y, z);
            if (isRewind)
            {
                animation.Rewind();
            }

            animation.KillTween();
            Rebuild(animation);
        }
    }

    /// <summary>Registers the first tween path on the object at the child path; -1 when there is none.</summary>
    public static int GetTweenPath(LuaBehaviour? lua, string? subnode) =>
        lua != null && Node(lua, subnode)?.GetComponent<TweenPath>() is { } path ? lua.AddTweenPath(path) : -1;

    /// <summary>Plays the path again from where the object stands, after <paramref name="delay"/> seconds.</summary>
    public static void TweenPathPlay(LuaBehaviour? lua, int compid, float delay) => lua?.GetTweenPathById(compid)?.Play(delay);

    /// <summary>Appends the world point of screen point (x, y) at depth z to the path's waypoints.</summary>
    public static void SetTweenPathDesPosition(LuaBehaviour? lua, int compid, float x, float y, float z) =>
        lua?.GetTweenPathById(compid)?.Waypoints?.Add(UGUICamera.ScreenToWorldPoint(new Vector3(x, y, z)));

    public static void SetTweenPathOnComplete(LuaBehaviour? lua, int compid, LuaFunction? func, int handle)
    {
        if (lua?.GetTweenPathById(compid) is { } path)
        {
            Bind(lua, path.CompleteEvent ??= new TweenEvent(), func, handle);
        }
    }

    public static void SetTweenPathOnStart(LuaBehaviour? lua, int compid, LuaFunction? func, int handle)
    {
        if (lua?.GetTweenPathById(compid) is { } path)
        {
            Bind(lua, path.PlayEvent ??= new TweenEvent(), func, handle);
        }
    }

    /// <summary>
    /// Fades the canvas group of a registered rectangle's object to <paramref name="endValue"/> from the other end
    /// (1 - endValue), after the delay; its running tweens complete first, without their callbacks.
    /// </summary>
    public static void DOPlayAlphaGroup(LuaBehaviour? lua, int compid, float endValue, float showTime, float showDelay)
    {
        if (Rect(lua, compid)?.Owner.GetComponent<CanvasGroup>() is not { } group)
        {
            return;
        }

        Tweens.Complete(group, withCallbacks: false);
        group.Alpha = 1f - endValue;
        Tween.To(() => group.Alpha, v => group.Alpha = v, endValue, showTime).SetTarget(group).SetDelay(showDelay);
    }

    /// <summary>Completes the rectangle's running tweens, then moves it to the local position linearly.</summary>
    public static void DOPlayLocalMove(LuaBehaviour? lua, int compid, float duration, float x, float y, float z)
    {
        if (Rect(lua, compid) is { } rect)
        {
            Tweens.Complete(rect, withCallbacks: false);
            rect.TweenLocalPosition(new Vector3(x, y, z), duration).SetEase(Ease.Linear);
        }
    }

    /// <summary>Completes the rectangle's running tweens at once.</summary>
    public static void DOPlayEnd(LuaBehaviour? lua, int compid)
    {
        if (Rect(lua, compid) is { } rect)
        {
            Tweens.Complete(rect, withCallbacks: false);
        }
    }

    private static SceneObject? Node(LuaBehaviour lua, string? subnode) =>
        string.IsNullOrEmpty(subnode) ? lua.Owner : ObjectCommonUtils.GetChild(lua.Owner, subnode, false);

    private static void Rebuild(TweenComponent tween)
    {
        if (tween.IsValid)
        {
            tween.Rebuild();
        }
    }

    // The function is released with the panel; a released one is skipped when the event fires.
    private static void Bind(LuaBehaviour lua, TweenEvent e, LuaFunction? func, int handle)
    {
        if (func is not { IsReleased: false })
        {
            return;
        }

        lua.KeepBound(func);
        e.AddListener(() => Call(func, handle));
    }
}
