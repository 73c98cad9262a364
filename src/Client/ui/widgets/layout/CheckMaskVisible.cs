using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Shows an object only while this object's position lies inside a masking rectangle, tested once per interval.</summary>
public sealed class CheckMaskVisible : Component
{
    public bool m_Horizontal = true;
    public bool m_Vertical = true;
    public float m_CheckInterval = 1f;
    public RectTransform? m_MaskTrans;
    public SceneObject? m_TargetObj;

    [NotCloned]
    private float m_left;

    /// <summary>Inside along an axis that is tested: right of the mask's pivot, or below it (a top-left pivot).</summary>
    public bool IsInside()
    {
        if (m_MaskTrans is null)
        {
            return false;
        }

        var p = m_MaskTrans.InverseTransformPoint(Transform.Position);
        var size = m_MaskTrans.Rect.Size;
        return (m_Horizontal && p.X > 0f && p.X < size.X) || (m_Vertical && p.Y < 0f && MathF.Abs(p.Y) < size.Y);
    }

    protected override void Awake()
    {
        if (m_MaskTrans is null)
        {
            var mask = (Component?)GetComponentInParent<Mask>(true) ?? GetComponentInParent<RectMask2D>(true);
            m_MaskTrans = mask?.Transform as RectTransform;
        }
    }

    protected override void OnEnable()
    {
        m_TargetObj?.SetActive(false);
        m_left = 0f;
    }

    protected override void Update()
    {
        if (m_TargetObj is null || m_MaskTrans is null)
        {
            return;
        }

        m_left -= Time.DeltaTime;
        if (m_left > 0f)
        {
            return;
        }

        m_TargetObj.SetActive(IsInside());
        m_left = m_CheckInterval;
    }
}
