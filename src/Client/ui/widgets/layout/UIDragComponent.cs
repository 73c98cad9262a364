using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Lets the player drag a floating element around the screen; when the drag ends it snaps with a short animation
/// to the nearer left or right edge, kept inside the top and bottom margins. The element is anchored at the left
/// edge horizontally and at the middle vertically.
/// </summary>
public sealed class UIDragComponent : Component
{
    public RectTransform? mDragTarget;
    public RectTransform? mPanelTran;
    public RectTransform? mSelfTran;
    public bool mEnableKeepSide = true;
    public float mTweenDuration = 0.2f;
    public Ease mTweenEase = Ease.OutBack;
    public int mOffsetLeft, mOffsetRight, mOffsetTop, mOffsetBottom;

    [NotCloned]
    private EventTriggerListener? m_listener;
    [NotCloned]
    private Tween? m_tween;

    public bool isSnapping => m_tween is { IsActive: true };

    public void OnBeginDrag(SceneObject go) => m_listener?.SetLockClick(true);

    public void OnDrag(SceneObject go, Vector2 delta)
    {
        Log.Info($"OnDrag {delta.X} {delta.Y}");
        float scale = AutoUIScale.s_UIScreenScale;
        if (mDragTarget is null || scale <= 0f)
        {
            return;
        }

        mDragTarget.LocalPosition += new Vector3(delta.X * scale, delta.Y * scale, 0f);
    }

    public void OnEndDrag(SceneObject go)
    {
        Log.Info("OnEndDrag ");
        m_listener?.SetLockClick(false);
        KeepSide();
    }

    /// <summary>Snaps to the nearer side: half the usable width or less goes left.</summary>
    public void KeepSide()
    {
        if (!mEnableKeepSide || mDragTarget is null)
        {
            return;
        }

        float scale = AutoUIScale.s_UIScreenScale;
        int left = mPanelTran is null ? 0 : (int)mPanelTran.OffsetMin.X;
        int right = mPanelTran is null ? 0 : -(int)mPanelTran.OffsetMax.X;
        int usable = (int)((Screen.Width * scale) - left - right);
        int half = mSelfTran is null ? 0 : (int)(mSelfTran.SizeDelta.X * 0.5f);
        int x = mDragTarget.AnchoredPosition.X <= (int)(usable * 0.5f) ? mOffsetLeft + half : usable - (mOffsetRight + half);
        MoveTo(x);
    }

    public void MoveTo(int targetX)
    {
        Log.Info(targetX.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (mDragTarget is null)
        {
            return;
        }

        float scale = AutoUIScale.s_UIScreenScale;
        int h = (int)(Screen.Height * scale * 0.5f) - (mSelfTran is null ? 0 : (int)(mSelfTran.SizeDelta.Y * 0.5f));
        float y = Math.Clamp((int)mDragTarget.AnchoredPosition.Y, mOffsetBottom - h, h - mOffsetTop);
        float startX = mDragTarget.AnchoredPosition.X;
        var target = mDragTarget;
        float value = 0f;
        m_tween?.Kill();
        m_tween = Tween.To(() => value, v =>
        {
            value = v;
            target.AnchoredPosition = new Vector2(startX + ((targetX - startX) * v), y);
        }, 1f, mTweenDuration).SetEase(mTweenEase);
    }

    protected override void Awake()
    {
        m_listener = EventTriggerListener.Get(Owner);
        m_listener.onBeginDrag = OnBeginDrag;
        m_listener.onDrag = OnDrag;
        m_listener.onEndDrag = OnEndDrag;
    }

    protected override void OnDisable()
    {
        m_listener?.SetLockClick(false);
        if (m_tween is { IsActive: true })
        {
            m_tween.Kill();
        }
    }
}
