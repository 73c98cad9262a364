using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// The backend-independent half of drawing: cameras in depth order, and per camera the renderers on its layers
/// whose boxes meet its view volume, at their chosen level of detail, as a draw list sorted for drawing: opaque
/// queues grouped by shader, material and mesh (fewest state changes), then blended queues far to near. Every
/// list is kept and reused, so a steady frame allocates nothing.
/// </summary>
public sealed class RenderPipeline
{
    private const int QueueShift = 51;
    private readonly List<Camera> m_cameras = new(8);
    private DrawItem[] m_items = new DrawItem[256];
    private ulong[] m_keys = new ulong[256];
    private int m_count;
    private int m_frame;
    private RenderStats m_stats;

    /// <summary>The cameras of the frame, in the order they draw.</summary>
    public IReadOnlyList<Camera> Cameras => m_cameras;

    public RenderStats Stats => m_stats;

    public ReadOnlySpan<DrawItem> Items => m_items.AsSpan(0, m_count);

    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    public Vector3 CameraPosition { get; private set; }

    /// <summary>
    /// Collects the frame's cameras by depth: the enabled ones on active objects, and those asked to draw once
    /// (<see cref="Camera.Render"/>), whose requests this takes.
    /// </summary>
    public void BeginFrame()
    {
        m_frame++;
        m_stats = default;
        m_cameras.Clear();
        foreach (var camera in RenderWorld.Cameras)
        {
            if (camera.TargetTexture is not { IsReleased: true })
            {
                m_cameras.Add(camera);
            }
        }

        var requests = RenderWorld.RenderRequests;
        foreach (var camera in requests)
        {
            if (camera.IsAlive() && camera.TargetTexture is not { IsReleased: true } && !m_cameras.Contains(camera))
            {
                m_cameras.Add(camera);
            }
        }

        m_stats.RenderRequests = requests.Count;
        requests.Clear();

        Camera.SortByDepth(m_cameras);
        m_stats.Cameras = m_cameras.Count;
        var renderers = RenderWorld.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].IsVisible = false;
        }
    }

    private static bool BeyondLayerDistance(float[]? distances, int layer, Bounds box, System.Numerics.Vector3 eye) =>
        distances is not null && layer < distances.Length && distances[layer] > 0f
            && System.Numerics.Vector3.DistanceSquared(box.Center, eye) > distances[layer] * distances[layer];

    /// <summary>Fills <see cref="Items"/> with what <paramref name="camera"/> sees, sorted for drawing.</summary>
    public void Cull(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        m_count = 0;
        View = camera.WorldToCameraMatrix;
        Projection = camera.ProjectionMatrix;
        var frustum = new Frustum(View * Projection);
        var eye = camera.Transform.Position;
        CameraPosition = eye;
        var mask = camera.CullingMask;
        // Levels of what the game's view shows are chosen from that view, so every camera draws the level the player
        // sees; objects that view does not show (on a layer it leaves out, or outside its frustum: a model on a UI
        // scene's stage) are measured by the camera that draws them.
        var measure = LODGroup.MeasureCamera is { } m && m.IsAlive() && m.Owner.ActiveInHierarchy ? m : null;
        var measureEye = measure?.Transform.Position ?? eye;
        var measureFrustum = measure is null ? default : new Frustum(measure.WorldToCameraMatrix * measure.ProjectionMatrix);
        var replacement = camera.OverrideMaterial;
        var only = camera.OnlyRenderers;
        var renderers = RenderWorld.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            m_stats.RenderersConsidered++;
            if ((mask & (1 << r.Owner.Layer)) == 0)
            {
                continue;
            }

            if ((replacement is not null && !r.ShadowCasting) || (only is not null && !only.Contains(r)))
            {
                continue;
            }

            var mesh = r.RenderMesh;
            if (mesh is null || mesh.IsUnloaded || mesh.SubMeshCount == 0)
            {
                continue;
            }

            if (r.m_lodGroup is { } group && group.IsAlive())
            {
                var measured = measure is not null && (measure.CullingMask & (1 << group.Owner.Layer)) != 0
                    && measureFrustum.Intersects(r.Bounds);
                var lodCamera = measured ? measure! : camera;
                if (group.m_selectStamp != m_frame || !ReferenceEquals(group.m_selectCamera, lodCamera))
                {
                    group.m_selectStamp = m_frame;
                    group.m_selectCamera = lodCamera;
                    group.SelectLevel(lodCamera, measured ? measureEye : eye);
                }

                if (DrawnLevel(group, replacement is not null) != r.m_lodLevel)
                {
                    continue;
                }
            }

            var box = r.Bounds;
            if (!frustum.Intersects(box) || BeyondLayerDistance(camera.LayerCullDistances, r.Owner.Layer, box, eye))
            {
                m_stats.RenderersCulled++;
                continue;
            }

            if (!r.PrepareForCamera(camera))
            {
                continue;
            }

            if (!r.IsVisible)
            {
                r.PrepareDraw(m_frame);
            }

            r.IsVisible = true;
            var distance = Vector3.Distance(eye, box.Center);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = replacement ?? r.MaterialFor(s);
                if (material?.Shader?.InForce() is not { } shader)
                {
                    continue;
                }

                Add(r, mesh, material, shader, s, distance);
            }
        }

        Array.Sort(m_keys, m_items, 0, m_count);
        CountBatches();
    }

    /// <summary>
    /// The level a group draws in this pass: the chosen one, or in a shadow map (a replacement material) the next
    /// coarser one, since the shadow on the ground is a silhouette in a small map and shows no more detail; a held level
    /// stays.
    /// </summary>
    private static int DrawnLevel(LODGroup group, bool shadow) =>
        shadow && group.ForcedLevel < 0 && group.m_currentLevel >= 0 ? Math.Min(group.m_currentLevel + 1, group.LodCount - 1) : group.m_currentLevel;

    private void Add(Renderer r, Mesh mesh, Material material, Shader shader, int subMesh, float distance)
    {
        if (m_count == m_items.Length)
        {
            Array.Resize(ref m_items, m_count * 2);
            Array.Resize(ref m_keys, m_count * 2);
        }

        var queue = (ulong)Math.Clamp(material.RenderQueue, 0, 5000);
        ulong key;
        if (queue <= RenderQueues.GeometryLast)
        {
            // Opaque: group by shader, then material, then mesh; nearer first inside a group to help depth rejection.
            key = (queue << QueueShift) | ((ulong)(shader.Id & 0x3FF) << 41) | ((ulong)(material.Id & 0xFFFFF) << 21)
                | ((ulong)(mesh.Id & 0x7FF) << 10) | (ulong)(uint)Math.Clamp((int)distance, 0, 1023);
        }
        else
        {
            // Blended: by sorting order, then far to near.
            var order = (ulong)(ushort)(Math.Clamp(r.SortingOrder, short.MinValue, short.MaxValue) + 32768);
            var far = (ulong)(uint.MaxValue - (uint)Math.Clamp(distance * 1024f, 0f, uint.MaxValue));
            key = (queue << QueueShift) | (order << 32) | far;
        }

        m_keys[m_count] = key;
        m_items[m_count] = new DrawItem { Renderer = r, Mesh = mesh, Material = material, Shader = shader, SubMesh = subMesh, Distance = distance };
        m_count++;
    }

    private void CountBatches()
    {
        Material? last = null;
        for (int i = 0; i < m_count; i++)
        {
            if (!ReferenceEquals(m_items[i].Material, last))
            {
                m_stats.MaterialChanges++;
                last = m_items[i].Material;
            }

            m_stats.Triangles += m_items[i].Mesh.GetSubMesh(m_items[i].SubMesh).IndexCount / 3;
        }

        m_stats.Draws += m_count;
    }
}
