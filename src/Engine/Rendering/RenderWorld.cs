namespace Tovrin.Engine;

/// <summary>
/// What is live for drawing: the enabled renderers on active objects, the cameras and the lights. Renderers
/// join in <c>OnEnable</c> and leave in <c>OnDisable</c>; removal swaps the last one into the hole, so both are
/// constant time and the list never holds a dead entry.
/// </summary>
internal static class RenderWorld
{
    private static readonly List<Renderer> s_renderers = new(256);
    private static readonly List<Camera> s_cameras = [];
    private static readonly List<Light> s_lights = [];

    public static List<Renderer> Renderers => s_renderers;

    public static List<Camera> Cameras => s_cameras;

    public static List<Light> Lights => s_lights;

    public static void Add(Renderer renderer)
    {
        if (renderer.m_worldIndex >= 0)
        {
            return;
        }

        renderer.m_worldIndex = s_renderers.Count;
        s_renderers.Add(renderer);
    }

    public static void Remove(Renderer renderer)
    {
        var index = renderer.m_worldIndex;
        if (index < 0)
        {
            return;
        }

        var last = s_renderers.Count - 1;
        var moved = s_renderers[last];
        s_renderers[index] = moved;
        moved.m_worldIndex = index;
        s_renderers.RemoveAt(last);
        renderer.m_worldIndex = -1;
    }

    public static void Add(Camera camera)
    {
        if (!s_cameras.Contains(camera))
        {
            s_cameras.Add(camera);
        }
    }

    public static void Remove(Camera camera) => s_cameras.Remove(camera);

    public static void Add(Light light)
    {
        if (!s_lights.Contains(light))
        {
            s_lights.Add(light);
        }
    }

    public static void Remove(Light light) => s_lights.Remove(light);

    public static void Reset()
    {
        foreach (var r in s_renderers)
        {
            r.m_worldIndex = -1;
        }

        s_renderers.Clear();
        s_cameras.Clear();
        s_lights.Clear();
        RenderSettings.Reset();
        Shader.ResetForTests();
        UiRendering.Renderer = null;
    }
}
