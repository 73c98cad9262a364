using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The tutorial guide: the scripts name a control by its path under a UI layer; the guide waits until the
/// control exists, stretches the guide panel's dark mask with a hole over it ("GuidePanel" in layer 10),
/// restarts the spotlight and reports when the player touches the control the way the step asks. In forced mode
/// an invisible copy of the control above the mask forwards the touches. It also tells the scripts when the
/// local player's AP becomes full, for the tutorial on the XP skill.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public sealed class GuideManager : ComponentSingleton<GuideManager>
{
    public const int GuideLayer = 10;
    public const string MaskPath = "GuidePanel/root/Mask";
    public const string NormalMaskPath = "GuidePanel/root/Mask1";
    public const string SpotlightPath = "GuidePanel/root/bg";
    public const string CloneName = "guide_clone";
    public const float SearchInterval = 0.1f;

    [NotCloned]
    private SceneObject? canvasObj;
    [NotCloned]
    private HighLightMask? mask;
    [NotCloned]
    private RectTransform? maskTans;
    [NotCloned]
    private SceneObject? gs;
    [NotCloned]
    private Guide? cycGuide;
    [NotCloned]
    private int touch_click;

    /// <summary>The path last asked for, after the copy mark was inserted; none before any.</summary>
    public string? targetPath { get; private set; }

    /// <summary>The control now guided; none while no guide is set.</summary>
    public SceneObject? target => canvasObj;

    public HighLightMask? currentMask => mask;

    public SceneObject? forwardingCopy => gs.IsAlive() ? gs : null;

    public Guide? spotlight => cycGuide;

    public int touchType => touch_click;

    public override void OnInit() =>
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_User_AP_Change, OnUserEntityApChange);

    /// <summary>
    /// Starts a step on the control at <paramref name="key_name"/> below layer <paramref name="layer"/>'s root. With
    /// <paramref name="checkIsClone"/>, "(Clone)" goes before the first "/": the first element names a panel made
    /// as a copy. The search goes on until the control shows up.
    /// </summary>
    public void ShowTarget(string? key_name, int layer, bool checkIsClone, bool force, int touch_type)
    {
        if (key_name != null && checkIsClone && key_name.IndexOf('/') is var slash and >= 0)
        {
            key_name = key_name.Insert(slash, "(Clone)");
        }

        targetPath = key_name;
        StartRoutine(FindUIKey(key_name, layer, force, touch_type));
    }

    /// <summary>Closing by the scripts: the touch hook and the target go; the scripts are not told.</summary>
    public void CancelTargetObj()
    {
        if (!canvasObj.IsAlive())
        {
            canvasObj = null;
            maskTans = null;
            return;
        }

        Unhook(canvasObj, touch_click);
        canvasObj = null;
        maskTans = null;
    }

    public void CancelTargetObjByOther()
    {
        if (canvasObj.IsAlive())
        {
            CallLuaMethodManager.OnClickGuide();
        }
    }

    public void HideTargetObjByOther()
    {
        if (canvasObj.IsAlive())
        {
            CallLuaMethodManager.OnHideGuide();
        }
    }

    /// <summary>The player touched the guided control the requested way: the step is done.</summary>
    public void CancelTarget(SceneObject go)
    {
        Unhook(go, touch_click);
        if (go.GetComponent<EventTriggerListener>() is { } listener)
        {
            listener.onGuideClick -= CancelTarget;
            listener.onGuideDoubleClick -= CancelTarget;
        }

        CallLuaMethodManager.OnClickGuide();
        maskTans = null;
        if (gs.IsAlive())
        {
            SceneObject.Destroy(gs);
        }

        gs = null;
    }

    /// <summary>The object at <paramref name="name"/> below layer <paramref name="layer"/>'s root; none when either is missing.</summary>
    public static Transform? FindObj(string? name, int layer) =>
        string.IsNullOrEmpty(name) ? null : ObjectCommonUtils.GetTransChild(PanelCoreManager.GetInstance().GetUICanvas(layer), name);

    public static bool CheckGuidePath(string? name, int layer) => FindObj(name, layer) != null;

    /// <summary>0 when the object is missing; 1 when it stands strictly inside the UI view on both axes; 2 otherwise.</summary>
    public static int CountGuideTargetIsInView(string? keyName, int layer)
    {
        if (FindObj(keyName, layer) is not { } obj)
        {
            return 0;
        }

        var viewport = WorldToViewport(obj.Position);
        return viewport.X is > 0f and < 1f && viewport.Y is > 0f and < 1f ? 1 : 2;
    }

    /// <summary>
    /// A UI world point in the UI view's 0..1 coordinates. Without a UI camera the canvas draws as an overlay,
    /// whose world space is the screen's pixels.
    /// </summary>
    public static Vector3 WorldToViewport(Vector3 world)
    {
        if (UGUICamera.uiCamera is { } camera && camera.IsAlive())
        {
            return camera.WorldToViewportPoint(world);
        }

        var screen = UGUICamera.WorldToScreenPoint(world);
        return new Vector3(Screen.Width > 0 ? screen.X / Screen.Width : 0f, Screen.Height > 0 ? screen.Y / Screen.Height : 0f, screen.Z);
    }

    /// <summary>The target's centre in the mask's coordinates (x, y, 0); none without mask or target.</summary>
    public float[]? GetGuideTargetPosition()
    {
        if (!mask.IsAlive() || !maskTans.IsAlive())
        {
            return null;
        }

        mask.UpdateView();
        var screen = UGUICamera.WorldToScreenPoint(maskTans.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(mask.RectTransform, new Vector2(screen.X, screen.Y), UGUICamera.uiCamera, out var local);
        var centre = CountTargetCenter(maskTans, local);
        return [centre.X, centre.Y, 0f];
    }

    public float[]? GetGuideTargetSize() => maskTans.IsAlive() ? [maskTans.Rect.Width, maskTans.Rect.Height] : null;

    public void PlayBgCyc() => cycGuide?.PlayCyc();

    /// <summary>A point given at a rectangle's pivot moved to the rectangle's centre, for the nine pivots of 0, 0.5 and 1.</summary>
    public static Vector2 CountTargetCenter(RectTransform? targetRectTransform, Vector2 targetCenter)
    {
        if (!targetRectTransform.IsAlive())
        {
            return targetCenter;
        }

        var pivot = targetRectTransform.Pivot;
        if (!IsStep(pivot.X) || !IsStep(pivot.Y))
        {
            return targetCenter;
        }

        var size = targetRectTransform.Rect.Size;
        return targetCenter + new Vector2((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y);
    }

    /// <summary>The AP became full while not transformed: the XP tutorial may start (event 2008).</summary>
    public void OnUserEntityApChange(ClientEvent eve)
    {
        if (EntityManager.GetInstance().userEntity is not { propertyModule: { } property } user)
        {
            return;
        }

        if (property.maxAp > 0 && property.currentAp >= property.maxAp && user.xp_status == EXPStatusType.EXPStatus_Normal)
        {
            ClientEventManager.PushEventToLua(ClientEventID.CE_Guide_Open_Xp);
        }
    }

    protected override void OnDestroy() =>
        ClientEventManager.existing?.UnRegisterEvent(ClientEventID.CE_User_AP_Change, OnUserEntityApChange);

    private static bool IsStep(float v) => v is 0f or 0.5f or 1f;

    private IEnumerator FindUIKey(string? key_name, int layer, bool force, int touch_type)
    {
        Transform? found;
        while ((found = FindObj(key_name, layer)) == null)
        {
            yield return Wait.Seconds(SearchInterval);
        }

        canvasObj = found.Owner;
        var forcedMask = FindObj(MaskPath, GuideLayer);
        if (forcedMask == null)
        {
            yield return null;
        }

        var normalMask = FindObj(NormalMaskPath, GuideLayer);
        if (normalMask == null)
        {
            yield return null;
        }

        var chosen = force ? forcedMask : normalMask;
        if (!chosen.IsAlive() || chosen.Owner.GetComponent<HighLightMask>() is not { } highlight || found is not RectTransform rect)
        {
            yield break;
        }

        mask = highlight;
        highlight.targetRectTransform = rect;
        maskTans = rect;
        if (force)
        {
            MakeForwardingCopy(found.Owner, chosen);
            if (FindObj(SpotlightPath, GuideLayer)?.Owner.GetComponent<Guide>() is { } spot)
            {
                cycGuide = spot;
                spot.target = found.Owner.GetComponent<Image>();
            }
        }

        if (found.Owner.GetComponent<EventTriggerListener>() is { } listener)
        {
            Hook(listener, touch_type);
        }

        touch_click = touch_type;
    }

    // The invisible copy above the forced mask: it takes the touches and hands them to the real control.
    private void MakeForwardingCopy(SceneObject original, Transform forcedMask)
    {
        if (gs.IsAlive())
        {
            SceneObject.DestroyImmediate(gs);
        }

        var copy = SceneObject.Instantiate(original, forcedMask.Parent);
        copy.Name = CloneName;
        copy.Transform.SetSiblingIndex(forcedMask.GetSiblingIndex() + 1);
        copy.Transform.Position = original.Transform.Position;
        copy.Transform.LocalScale = Vector3.One;
        var forward = copy.AddComponent<EventForward>();
        forward.Target = original;
        var group = copy.GetComponent<CanvasGroup>() ?? copy.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        gs = copy;
    }

    private void Hook(EventTriggerListener listener, int kind)
    {
        if (kind is >= 1 and <= 4)
        {
            HookOf(listener, kind) += CancelTarget;
        }
    }

    private void Unhook(SceneObject go, int kind)
    {
        if (kind is >= 1 and <= 4 && go.GetComponent<EventTriggerListener>() is { } listener)
        {
            HookOf(listener, kind) -= CancelTarget;
        }
    }

    // The listener's hook a touch kind (1 to 4) listens to.
    private static ref Action<SceneObject>? HookOf(EventTriggerListener listener, int kind)
    {
        switch (kind)
        {
            case 1:
                return ref listener.onGuideClick;
            case 2:
                return ref listener.onGuideDoubleClick;
            case 3:
                return ref listener.onGuideDragClick;
            case 4:
                return ref listener.onGuidePressClick;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "no hook for this touch kind");
        }
    }
}
