using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Levels of detail of one object, most detailed first. Per camera the first level whose transition height the
/// group still reaches is drawn; below the last one, nothing. A renderer belongs to at most one level.
/// </summary>
public sealed partial class LODGroup : Component
{
    /// <summary>
    /// The game's view: every group on a layer it shows measures its screen height against it, whichever camera draws;
    /// while none is set (or it is gone or inactive), and for layers it does not show, each camera measures for itself.
    /// </summary>
    [OwnedBy<EngineStatics>(null)] public static partial Camera? MeasureCamera { get; set; }

    private LOD[] m_lods = [];
    private float m_size = 1f;
    private Vector3 m_localReferencePoint;

    [NotCloned]
    private int m_forcedLevel = -1;

    /// <summary>The level chosen for the camera being drawn; -1 hides every level.</summary>
    [NotCloned]
    internal int m_currentLevel;

    [NotCloned]
    internal int m_selectStamp = -1;

    [NotCloned]
    internal Camera? m_selectCamera;

    public int LodCount => m_lods.Length;

    /// <summary>The group's size in local units, against which the screen height is measured.</summary>
    public float Size
    {
        get => m_size;
        set => m_size = float.IsFinite(value) && value > 0f ? value : m_size;
    }

    public Vector3 LocalReferencePoint
    {
        get => m_localReferencePoint;
        set => m_localReferencePoint = value;
    }

    /// <summary>The levels, most detailed first (a copy; setting it is <see cref="SetLODs"/>).</summary>
    public LOD[] Lods
    {
        get => GetLODs();
        set => SetLODs(value ?? []);
    }

    public LOD[] GetLODs() => [.. m_lods];

    public void SetLODs(LOD[] lods)
    {
        ArgumentNullException.ThrowIfNull(lods);
        Detach();
        m_lods = [.. lods];
        Attach();
    }

    /// <summary>The level forced by <see cref="ForceLOD"/>, or -1 while the distance picks it.</summary>
    public int ForcedLevel => m_forcedLevel;

    /// <summary>Always draws this level (-1 goes back to choosing by the screen height).</summary>
    public void ForceLOD(int index) => m_forcedLevel = index >= 0 && index < m_lods.Length ? index : -1;

    /// <summary>Size and reference point from the renderers' world boxes.</summary>
    public void RecalculateBounds()
    {
        var first = true;
        Bounds box = default;
        foreach (var lod in m_lods)
        {
            foreach (var r in lod.Renderers ?? [])
            {
                if (!r.IsAlive())
                {
                    continue;
                }

                if (first)
                {
                    box = r.Bounds;
                    first = false;
                }
                else
                {
                    box.Encapsulate(r.Bounds);
                }
            }
        }

        if (first)
        {
            return;
        }

        var scale = MaxScale(Transform.LossyScale);
        var s = box.Size;
        m_size = Math.Max(MathF.Max(s.X, MathF.Max(s.Y, s.Z)) / (scale > 1e-6f ? scale : 1f), 1e-3f);
        m_localReferencePoint = Transform.InverseTransformPoint(box.Center);
    }

    /// <summary>Chooses the level for a camera.</summary>
    internal void SelectLevel(Camera camera, Vector3 cameraPosition)
    {
        if (m_forcedLevel >= 0)
        {
            m_currentLevel = m_forcedLevel;
            return;
        }

        var height = RelativeHeight(camera, cameraPosition);
        m_currentLevel = -1;
        for (int i = 0; i < m_lods.Length; i++)
        {
            if (height >= m_lods[i].ScreenRelativeTransitionHeight)
            {
                m_currentLevel = i;
                return;
            }
        }
    }

    /// <summary>The group's height as a fraction of the view's height for this camera.</summary>
    internal float RelativeHeight(Camera camera, Vector3 cameraPosition)
    {
        var worldSize = m_size * MaxScale(Transform.LossyScale);
        if (camera.Orthographic)
        {
            return worldSize / (2f * camera.OrthographicSize);
        }

        var distance = Vector3.Distance(cameraPosition, Transform.TransformPoint(m_localReferencePoint));
        var tan = MathF.Tan(camera.FieldOfView * Mathematics.Deg2Rad * 0.5f);
        return worldSize / Math.Max(2f * distance * tan, 1e-6f);
    }

    protected override void Awake() => Attach();

    protected override void OnDestroy() => Detach();

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private void Attach()
    {
        for (int level = 0; level < m_lods.Length; level++)
        {
            foreach (var r in m_lods[level].Renderers ?? [])
            {
                if (r is not null && r.m_lodGroup is null)
                {
                    r.m_lodGroup = this;
                    r.m_lodLevel = level;
                }
            }
        }
    }

    private void Detach()
    {
        foreach (var lod in m_lods)
        {
            foreach (var r in lod.Renderers ?? [])
            {
                if (r is not null && ReferenceEquals(r.m_lodGroup, this))
                {
                    r.m_lodGroup = null;
                }
            }
        }
    }
}
