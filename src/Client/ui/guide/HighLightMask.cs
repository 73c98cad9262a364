using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Darkens its whole rectangle except a hole over one target control, and takes the pointer everywhere but in
/// the hole, so only the target stays visible and touchable. It follows the target every frame and rebuilds its
/// four strips only when the target moves, resizes, appears or goes; each move of the hole tells the scripts.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public class HighLightMask : MaskableGraphic, ICanvasRaycastFilter
{
    [NotCloned]
    private RectTransform? m_Target;
    [NotCloned]
    private Vector3 _targetPosition;
    [NotCloned]
    private Vector2 _targetCenter;
    [NotCloned]
    private Vector2 _targetSize;
    [NotCloned]
    private bool _isValid;
    [NotCloned]
    private Vector3 m_LastViewport;

    /// <summary>The target control's rectangle; none while nothing is guided.</summary>
    public RectTransform? targetRectTransform
    {
        get => m_Target;
        set => m_Target = value;
    }

    public bool isValid => _isValid;

    /// <summary>The hole's centre in the mask's local coordinates.</summary>
    public Vector2 targetCenter => _targetCenter;

    public Vector2 targetSize => _targetSize;

    public Vector3 lastViewport => m_LastViewport;

    /// <summary>Brings the hole up to the target's place and size.</summary>
    public void UpdateView()
    {
        if (!m_Target.IsAlive() || !m_Target.Owner.ActiveInHierarchy)
        {
            if (_isValid)
            {
                _isValid = false;
                SetVerticesDirty();
            }

            return;
        }

        if (!_isValid)
        {
            _isValid = true;
            SetVerticesDirty();
        }

        var world = m_Target.Position;
        var viewport = GuideManager.WorldToViewport(world);
        m_LastViewport = viewport;
        if (viewport.X is <= 0f or >= 1f || viewport.Y is <= 0f or >= 1f)
        {
            return;
        }

        var size = m_Target.Rect.Size;
        if (world == _targetPosition && size == _targetSize)
        {
            return;
        }

        _targetPosition = world;
        var screen = UGUICamera.WorldToScreenPoint(world);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, new Vector2(screen.X, screen.Y), UGUICamera.uiCamera, out _targetCenter);
        _targetSize = size;
        CountTargetCenter();
        CallLuaMethodManager.ResetEffectPosition();
        SetVerticesDirty();
    }

    /// <summary>Moves the hole's centre from the target's pivot to the middle of its rectangle.</summary>
    public void CountTargetCenter() => _targetCenter = GuideManager.CountTargetCenter(m_Target, _targetCenter);

    public bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? eventCamera)
    {
        if (!m_Target.IsAlive() || !m_Target.Owner.ActiveInHierarchy)
        {
            return false;
        }

        return !RectTransformUtility.RectangleContainsScreenPoint(m_Target, screenPoint, eventCamera);
    }

    protected override void Update() => UpdateView();

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        if (!_isValid)
        {
            return;
        }

        var rect = RectTransform.Rect;
        var pivot = RectTransform.Pivot;
        float w = rect.Width, h = rect.Height;
        float ox0 = -pivot.X * w, oy0 = -pivot.Y * h, ox1 = (1f - pivot.X) * w, oy1 = (1f - pivot.Y) * h;
        float ix0 = _targetCenter.X - (_targetSize.X / 2f), iy0 = _targetCenter.Y - (_targetSize.Y / 2f);
        float ix1 = _targetCenter.X + (_targetSize.X / 2f), iy1 = _targetCenter.Y + (_targetSize.Y / 2f);
        Quad(vertexHelper, (ox0, oy0), (ox0, oy1), (ix0, oy1), (ix0, oy0));
        Quad(vertexHelper, (ix0, iy1), (ix0, oy1), (ix1, oy1), (ix1, iy1));
        Quad(vertexHelper, (ix1, oy0), (ix1, oy1), (ox1, oy1), (ox1, oy0));
        Quad(vertexHelper, (ix0, oy0), (ix0, iy0), (ix1, iy0), (ix1, oy0));
    }

    // One strip: four corners in order, two triangles (0, 1, 2) and (2, 3, 0).
    private void Quad(VertexHelper vh, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c, (float X, float Y) d)
    {
        var start = vh.CurrentVertCount;
        var color = (Color32)Color;
        foreach (var (x, y) in new[] { a, b, c, d })
        {
            vh.AddVert(new Vector3(x, y, 0f), color, Vector2.Zero);
        }

        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}
