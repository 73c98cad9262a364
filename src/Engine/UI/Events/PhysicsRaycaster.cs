/*
 * Turns a pointer position into world hits: Raycast finds the camera, sends a ray through it and
 * appends the colliders hit, nearest first, to the caller's list.
 */
namespace Tovrin.Engine.UI;

/// <summary>Hits colliders in the world through the camera on its object (an <see cref="IUiCamera"/>).</summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    private int m_eventMask = -1;
    private float m_maxDistance = 1000f;

    [NotCloned]
    private IUiCamera? m_camera;

    /// <summary>The layers hit (together with the camera's culling mask).</summary>
    public int EventMask
    {
        get => m_eventMask;
        set => m_eventMask = value;
    }

    public float MaxDistance
    {
        get => m_maxDistance;
        // Zero, negative, NaN and infinite values are ignored and the previous distance stays.
        set => m_maxDistance = float.IsFinite(value) && value > 0f ? value : m_maxDistance;
    }

    /// <summary>
    /// Looked up on first use and kept; while none is found, each read looks again.
    /// </summary>
    public override IUiCamera? EventCamera => m_camera ??= GetComponent<IUiCamera>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var camera = EventCamera;
        if (camera is null || !camera.PixelRect.Contains(eventData.Position))
        {
            return;
        }

        var ray = UiCameraMath.ScreenPointToRay(camera, eventData.Position);
        // A layer must be in both masks; the initial -1 has all bits set, leaving the choice to
        // the camera.
        var hits = Physics.RaycastAll(ray, m_maxDistance, m_eventMask & camera.CullingMask);
        Array.Sort(hits, static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var hit in hits)
        {
            // Index continues from the entries already listed: with three there, the nearest hit
            // gets 3.
            results.Add(new RaycastResult
            {
                GameObject = hit.Collider.Owner,
                Module = this,
                Distance = hit.Distance,
                Index = results.Count,
                WorldPosition = hit.Point,
                WorldNormal = hit.Normal,
                ScreenPosition = eventData.Position,
            });
        }
    }
}
