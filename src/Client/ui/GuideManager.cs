using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The tutorial highlight: points the player at one control named by its path below a UI layer's root.
/// For now it only finds and remembers the target; the dark mask with its hole, the spotlight, the search that
/// waits for a control not yet built and the touch that completes a step come with the guide panel itself.
/// </summary>
public sealed class GuideManager
{
    private static readonly Owned<GuideManager> s_instance = UiStatics.OwnNew(() => new GuideManager());

    private RectTransform? m_target;

    /// <summary>The one manager.</summary>
    public static GuideManager instance => s_instance.Value;

    /// <summary>The path last asked for, after the copy mark was inserted; none before any.</summary>
    public string? targetPath { get; private set; }

    /// <summary>Whether the current step may not be skipped.</summary>
    public bool forced { get; private set; }

    /// <summary>The touch kind the current step waits for.</summary>
    public int touchType { get; private set; }

    /// <summary>
    /// Starts a step on the control at <paramref name="keyName"/> below layer <paramref name="layer"/>'s root. With
    /// <paramref name="checkIsClone"/>, "(Clone)" goes before the first "/": the first element names a panel made
    /// as a copy. The control becomes the target when it is there now.
    /// </summary>
    public void ShowTarget(string? keyName, int layer, bool checkIsClone, bool force, int touch_type)
    {
        if (keyName != null && checkIsClone && keyName.IndexOf('/') is var slash and >= 0)
        {
            keyName = keyName.Insert(slash, "(Clone)");
        }

        targetPath = keyName;
        forced = force;
        touchType = touch_type;
        m_target = FindObj(keyName, layer) as RectTransform;
    }

    /// <summary>Forgets the current target without telling the scripts.</summary>
    public void CancelTargetObj() => m_target = null;

    /// <summary>The object at <paramref name="name"/> below layer <paramref name="layer"/>'s root; none when either is missing.</summary>
    public static Transform? FindObj(string? name, int layer) =>
        string.IsNullOrEmpty(name) ? null : ObjectCommonUtils.GetTransChild(PanelCoreManager.GetInstance().GetUICanvas(layer), name);

    public static bool CheckGuidePath(string? name, int layer) => FindObj(name, layer) != null;

    /// <summary>0 when the object is missing; 1 when it stands strictly inside the UI camera's view on both axes; 2 otherwise.</summary>
    public static int CountGuideTargetIsInView(string? keyName, int layer)
    {
        if (FindObj(keyName, layer) is not { } obj)
        {
            return 0;
        }

        var screen = UGUICamera.WorldToScreenPoint(obj.Position);
        float x = Screen.Width > 0 ? screen.X / Screen.Width : 0f;
        float y = Screen.Height > 0 ? screen.Y / Screen.Height : 0f;
        return x is > 0f and < 1f && y is > 0f and < 1f ? 1 : 2;
    }

    /// <summary>The target's centre in the mask's coordinates; none until the guide has its mask.</summary>
    public float[]? GetGuideTargetPosition() => null;

    /// <summary>The target's width and height; none without a target.</summary>
    public float[]? GetGuideTargetSize() => m_target is { } rect && rect.IsAlive() ? [rect.Rect.Width, rect.Rect.Height] : null;

    /// <summary>Replays the spotlight; there is none until the guide panel exists.</summary>
    public void PlayBgCyc()
    {
    }
}
