using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A shape that, while carving is on, cuts a hole into every loaded navigation mesh. A moving obstacle keeps
/// its hole where it was until it has moved more than <see cref="CarvingMoveThreshold"/>; then the hole goes,
/// and with <see cref="CarveOnlyStationary"/> a new one is cut once it has stood still for
/// <see cref="CarvingTimeToStationary"/> seconds. Shapes are in the object's local space.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    private readonly Dictionary<NavMeshDataInstance, uint> m_holes = [];
    private Carve m_carved;
    private bool m_hasCarve;
    private Vector3 m_restPosition;
    private float m_stillTime;

    public NavMeshObstacleShape Shape { get; set; } = NavMeshObstacleShape.Box;

    public Vector3 Center { get; set; }

    /// <summary>Capsule radius.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Capsule height.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>Box size.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public bool Carving { get; set; }

    public bool CarveOnlyStationary { get; set; } = true;

    /// <summary>Metres the obstacle may move before its hole is cut again.</summary>
    public float CarvingMoveThreshold { get; set; } = 0.1f;

    /// <summary>Seconds the obstacle must stand still before a hole is cut.</summary>
    public float CarvingTimeToStationary { get; set; } = 0.5f;

    /// <summary>Whether a hole is cut now.</summary>
    public bool IsCarving => m_holes.Count > 0;

    protected override void OnEnable()
    {
        NavMesh.AddObstacle(this);
        m_restPosition = Transform.Position;
        m_stillTime = 0f;
    }

    protected override void OnDisable()
    {
        ClearHoles();
        NavMesh.RemoveObstacle(this);
    }

    protected override void Update()
    {
        if (!Carving)
        {
            ClearHoles();
            return;
        }

        var wanted = Measure();
        var position = Transform.Position;
        if (Vector3.Distance(position, m_restPosition) > CarvingMoveThreshold)
        {
            m_restPosition = position;
            m_stillTime = 0f;
        }
        else
        {
            m_stillTime += Time.DeltaTime;
        }

        if (m_hasCarve && !m_carved.SameShape(wanted, CarvingMoveThreshold))
        {
            ClearHoles();
        }

        if (m_hasCarve)
        {
            return;
        }

        if (!CarveOnlyStationary || m_stillTime >= CarvingTimeToStationary)
        {
            m_carved = wanted;
            m_hasCarve = true;
            foreach (var instance in NavMesh.Instances)
            {
                CutInto(instance);
            }
        }
    }

    internal void OnMeshAdded(NavMeshDataInstance instance)
    {
        if (m_hasCarve)
        {
            CutInto(instance);
        }
    }

    internal void OnMeshRemoved(NavMeshDataInstance instance) => m_holes.Remove(instance);

    private void CutInto(NavMeshDataInstance instance)
    {
        var half = m_carved.Size * 0.5f;
        var across = m_carved.Shape == NavMeshObstacleShape.Capsule ? half.X : MathF.Sqrt((half.X * half.X) + (half.Z * half.Z));
        if (!m_carved.IsUsable || !instance.Fits(m_carved.Center, new Vector3(across, half.Y, across)))
        {
            Log.Warning("Navigation obstacle on \"" + Owner.Name + "\" is too large or too far out to carve");
            return;
        }

        uint hole;
        var answer = m_carved.Shape == NavMeshObstacleShape.Capsule
            ? NavigationNative.ObstacleAddCylinder(instance.Handle, m_carved.Center - new Vector3(0f, half.Y, 0f), half.X, m_carved.Size.Y, out hole)
            : NavigationNative.ObstacleAddBox(instance.Handle, m_carved.Center, half, m_carved.Yaw, out hole);
        if (answer == NavigationNative.Ok)
        {
            m_holes[instance] = hole;
        }
        else if (answer == NavigationNative.ErrorArgument)
        {
            // Checked above for sense and range: what the library refuses beyond that is a hole over too many tiles.
            Log.Warning("Navigation obstacle on \"" + Owner.Name + "\" reaches more tiles than a hole may cut (8 tile layers)");
        }
        else
        {
            Log.Warning("Navigation obstacle on \"" + Owner.Name + "\" could not carve: " + NavigationNative.Describe(answer));
        }
    }

    private void ClearHoles()
    {
        foreach (var (instance, hole) in m_holes)
        {
            if (instance.Valid)
            {
                NavMesh.Report("obstacle removal", NavigationNative.ObstacleRemove(instance.Handle, hole));
            }
        }

        m_holes.Clear();
        m_hasCarve = false;
    }

    // The world shape: a capsule carves as an upright cylinder (diameter in X and Z, height in Y); a box turns
    // only about the vertical axis, as holes are cut into the ground.
    private Carve Measure()
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        var world = Transform.TransformPoint(Center);
        if (Shape == NavMeshObstacleShape.Capsule)
        {
            var r = Math.Abs(Radius) * Math.Max(scale.X, scale.Z);
            var h = Math.Max(Math.Abs(Height) * scale.Y, 2f * r);
            return new Carve(NavMeshObstacleShape.Capsule, world, new Vector3(2f * r, h, 2f * r), 0f);
        }

        var forward = Transform.Forward;
        var yaw = MathF.Atan2(forward.X, forward.Z);
        return new Carve(NavMeshObstacleShape.Box, world, Vector3.Abs(Size) * scale, yaw);
    }

    private readonly record struct Carve(NavMeshObstacleShape Shape, Vector3 Center, Vector3 Size, float Yaw)
    {
        public bool IsUsable => float.IsFinite(Center.X + Center.Y + Center.Z + Size.X + Size.Y + Size.Z + Yaw) && Size.X > 0f && Size.Y > 0f && Size.Z > 0f;

        public bool SameShape(Carve other, float moveThreshold) =>
            Shape == other.Shape && Size == other.Size && Yaw == other.Yaw && Vector3.Distance(Center, other.Center) <= moveThreshold;
    }
}
