namespace Tovrin.Engine;

/// <summary>
/// What is live for drawing: the enabled renderers on active objects, the cameras and the lights. Renderers
/// join in <c>OnEnable</c> and leave in <c>OnDisable</c>; removal swaps the last one into the hole, so both are
/// constant time and the list never holds a dead entry.
/// </summary>
internal static class RenderWorld
{
    private static readonly Owned<List<Renderer>> s_renderers = EngineStatics.OwnNew(static () => new List<Renderer>(256), Forget);
    private static readonly Owned<List<Camera>> s_cameras = EngineStatics.OwnNew(static () => new List<Camera>());
    private static readonly Owned<List<Light>> s_lights = EngineStatics.OwnNew(static () => new List<Light>());
    private static readonly Owned<List<Camera>> s_renderRequests = EngineStatics.OwnNew(static () => new List<Camera>());

    public static List<Renderer> Renderers => s_renderers.Value;

    public static List<Camera> Cameras => s_cameras.Value;

    public static List<Light> Lights => s_lights.Value;

    /// <summary>The cameras asked to draw once in the coming frame (<see cref="Camera.Render"/>).</summary>
    public static List<Camera> RenderRequests => s_renderRequests.Value;

    public static void RequestRender(Camera camera)
    {
        if (!s_renderRequests.Value.Contains(camera))
        {
            s_renderRequests.Value.Add(camera);
        }
    }

    public static void Add(Renderer renderer)
    {
        if (renderer.m_worldIndex >= 0)
        {
            return;
        }

        var renderers = s_renderers.Value;
        renderer.m_worldIndex = renderers.Count;
        renderers.Add(renderer);
    }

    public static void Remove(Renderer renderer)
    {
        var index = renderer.m_worldIndex;
        var renderers = s_renderers.Value;
        if (index < 0 || index >= renderers.Count || !ReferenceEquals(renderers[index], renderer))
        {
            renderer.m_worldIndex = -1;
            return;
        }

        var last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[index] = moved;
        moved.m_worldIndex = index;
        renderers.RemoveAt(last);
        renderer.m_worldIndex = -1;
    }

    public static void Add(Camera camera)
    {
        if (!s_cameras.Value.Contains(camera))
        {
            s_cameras.Value.Add(camera);
        }
    }

    public static void Remove(Camera camera) => s_cameras.Value.Remove(camera);

    public static void Add(Light light)
    {
        if (!s_lights.Value.Contains(light))
        {
            s_lights.Value.Add(light);
        }
    }

    public static void Remove(Light light) => s_lights.Value.Remove(light);

    /// <summary>A reset forgets the renderers; they must not think they are still listed.</summary>
    private static void Forget(List<Renderer> renderers)
    {
        foreach (var r in renderers)
        {
            r.m_worldIndex = -1;
        }
    }
}
