using System.Numerics;
using Raylib_cs;
using Tovrin.Engine;
using Color = Tovrin.Engine.Color;
using Shader = Tovrin.Engine.Shader;
using Camera = Tovrin.Engine.Camera;
using Material = Tovrin.Engine.Material;
using Mesh = Tovrin.Engine.Mesh;

namespace Tovrin.Tests.Window;

/// <summary>The 3D renderer in the real window: sky, lit ground and a box land where the camera puts them.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class SceneRenderingWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public SceneRenderingWindowTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        AppPaths.Configure(m_folder.File("data"), null);
    }

    public void Dispose()
    {
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void Sky_ground_and_a_box_fill_their_own_parts_of_the_picture()
    {
        RenderSettings.skyColor = new Color(0.40f, 0.60f, 0.90f);
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.rotation = Mathematics.Euler(50f, 30f, 0f);

        var ground = Solid("Ground", MeshPrimitives.Plane(200f, 200f, 4), new Color(0.2f, 0.7f, 0.2f));
        ground.Transform.position = Vector3.Zero;
        var box = Solid("Box", MeshPrimitives.Box(new Vector3(2f, 2f, 2f)), new Color(0.9f, 0.1f, 0.1f));
        box.Transform.position = new Vector3(0f, 1f, 0f);

        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.position = new Vector3(0f, 2f, -8f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 0f));

        var shot = m_folder.File("scene.png");
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            host.RunFrame();
            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
        }

        File.Copy(shot, "/tmp/shots/scene.png", true);
        using var image = new Shot(shot);
        var sky = image.Average(0, 0, Width, Height / 8);
        Assert.True(Near(sky, 0.40f, 0.60f, 0.90f), $"sky {sky}");
        var floor = image.Average(0, Height - (Height / 8), Width / 4, Height);
        Assert.True(floor.Y > floor.X * 1.5f && floor.Y > floor.Z * 1.5f, $"ground {floor}");
        var middle = image.Average((Width / 2) - 10, (Height / 2) - 10, (Width / 2) + 10, (Height / 2) + 10);
        Assert.True(middle.X > middle.Y * 2f && middle.X > middle.Z * 2f, $"box {middle}");
    }

    private static SceneObject Solid(string name, Mesh mesh, Color color)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(Shader.LitName)) { color = color };
        return obj;
    }

    private static bool Near(Vector3 c, float r, float g, float b) =>
        MathF.Abs(c.X - r) < 0.03f && MathF.Abs(c.Y - g) < 0.03f && MathF.Abs(c.Z - b) < 0.03f;

    private sealed class Shot : IDisposable
    {
        private readonly Image m_image;

        public Shot(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            m_image = Raylib.LoadImage(path);
        }

        public Vector3 Average(int x0, int y0, int x1, int y1)
        {
            var sum = Vector3.Zero;
            var n = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var c = Raylib.GetImageColor(m_image, x, y);
                    sum += new Vector3(c.R, c.G, c.B) / 255f;
                    n++;
                }
            }

            return sum / Math.Max(n, 1);
        }

        public void Dispose() => Raylib.UnloadImage(m_image);
    }
}
