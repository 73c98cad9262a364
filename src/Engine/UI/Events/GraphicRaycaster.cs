/*
 * Finds the graphics of one canvas under the pointer and appends them as results for
 * EventSystem.RaycastAll to sort. Raycast first rejects pointers outside the camera's or screen's
 * rectangle, then collects hits from the registered graphics of each canvas that Covers accepts. A
 * second pass drops graphics that face away or lie behind the camera and fills in the results. The
 * canvas also supplies the camera and the priorities that EventSystem.Compare uses to rank
 * raycasters.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Hits the graphics of its canvas (and of nested canvases that sort with it and have no raycaster of their own)
/// whose rectangle contains the pointer and whose raycast filters let it through.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private bool m_ignoreReversedGraphics = true;

    [NotCloned]
    private readonly List<Graphic> m_hits = [];

    [NotCloned]
    private Canvas? m_canvas;

    /// <summary>Graphics facing away from the camera are not hit.</summary>
    public bool IgnoreReversedGraphics
    {
        get => m_ignoreReversedGraphics;
        set => m_ignoreReversedGraphics = value;
    }

    /// <summary>
    /// Looked up on first use and again once the cached canvas is no longer alive; a failed lookup
    /// is retried on the next read.
    /// </summary>
    public Canvas? Canvas => m_canvas.IsAlive() ? m_canvas : m_canvas = GetComponent<Canvas>();

    public override IUiCamera? EventCamera
    {
        get
        {
            var canvas = Canvas;
            // A canvas that is not an overlay but has no WorldCamera also gives null, and Raycast
            // then uses the whole screen and distance 0.
            return canvas is null || canvas.IsOverlay ? null : canvas.WorldCamera;
        }
    }

    /// <summary>
    /// Compare puts higher priorities first, so an overlay with sorting order 0 comes before a
    /// camera canvas at int.MinValue.
    /// </summary>
    public override int SortOrderPriority => Canvas is { IsOverlay: true } c ? c.SortingOrder : int.MinValue;

    public override int RenderOrderPriority => Canvas is { IsOverlay: true } c ? c.SortingRenderOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled)
        {
            return;
        }

        var camera = EventCamera;
        var position = eventData.Position;
        var screen = camera?.PixelRect ?? new Rect(0f, 0f, Screen.Width, Screen.Height);
        if (!screen.Contains(position))
        {
            return;
        }

        m_hits.Clear();
        foreach (var (owner, graphics) in UiSystem.State.RaycastGraphics)
        {
            if (!Covers(owner))
            {
                continue;
            }

            foreach (var graphic in graphics)
            {
                // A graphic with Depth -1 is never hit. The graphic's own Raycast runs last, only
                // for those whose padded rectangle contains the pointer.
                if (graphic.Depth == -1 || !graphic.RaycastTarget || graphic.CanvasRenderer.Cull
                    || !RectTransformUtility.RectangleContainsScreenPoint(graphic.RectTransform, position, camera, graphic.RaycastPadding)
                    || !graphic.Raycast(position, camera))
                {
                    continue;
                }

                m_hits.Add(graphic);
            }
        }

        // Higher depth goes first, so Index, the last tie-break in Compare, follows drawing order
        // within this raycaster.
        m_hits.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var forward = camera?.Transform.Forward ?? Vector3.UnitZ;
        foreach (var graphic in m_hits)
        {
            var graphicForward = Vector3.Transform(Vector3.UnitZ, graphic.Transform.Rotation);
            // A graphic turned 180 degrees about Y has forward (0, 0, -1); against the default
            // forward (0, 0, 1) the dot is -1 and it is skipped. Edge-on, at 0, is skipped too.
            if (m_ignoreReversedGraphics && Vector3.Dot(forward, graphicForward) <= 0f)
            {
                continue;
            }

            float distance = 0f;
            Vector3 world = new(position, 0f);
            if (camera is not null)
            {
                var origin = camera.Transform.Position;
                // Measured along the camera's forward axis to the graphic's position, not to the
                // point under the pointer; negative means behind the camera.
                distance = Vector3.Dot(forward, graphic.Transform.Position - origin);
                if (distance < 0f)
                {
                    continue;
                }

                RectTransformUtility.ScreenPointToWorldPointInRectangle(graphic.RectTransform, position, camera, out world);
            }

            // The list already holds other raycasters' hits, so after two of them Index starts at
            // 2. Layer and order come from this canvas, also for graphics of nested canvases.
            results.Add(new RaycastResult
            {
                GameObject = graphic.Owner,
                Module = this,
                Distance = distance,
                Index = results.Count,
                Depth = graphic.Depth,
                SortingLayer = canvas.SortingLayer,
                SortingOrder = canvas.SortingOrder,
                WorldPosition = world,
                WorldNormal = -graphicForward,
                ScreenPosition = position,
            });
        }
    }

    /// <summary>Graphics under this canvas, or under a nested canvas that sorts with it and has no raycaster.</summary>
    private bool Covers(Canvas owner)
    {
        var mine = Canvas;
        for (var c = owner; c is not null; c = c.ParentCanvas)
        {
            // Must come before the stop test below: this canvas carries this raycaster, so that
            // test would reject its own graphics.
            if (ReferenceEquals(c, mine))
            {
                return true;
            }

            if (c.IsSortingCanvas || c.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true })
            {
                return false;
            }
        }

        // The root was reached without meeting this canvas, so the owner belongs to another
        // hierarchy.
        return false;
    }
}
