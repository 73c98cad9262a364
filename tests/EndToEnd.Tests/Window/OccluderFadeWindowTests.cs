/*
 * Places a red wall between the camera and a yellow player, then changes the size of the camera's
 * collider and watches the colour in the middle of the picture. A small volume stops short of the
 * wall, a large one takes it in, and a small one again must bring the first picture back. Shoot
 * gives each size a few frames before its screenshot, and the three files are compared once the
 * window is closed.
 */
using System.Numerics;
using Tovrin.ContentBuilder;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>A wall between the camera and the player fades while it stands in the camera's volume, and comes back after.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class OccluderFadeWindowTests : WindowFixture
{
    private const int Width = 480;
    private const int Height = 270;

    [Fact]
    public void AWallInTheCamerasVolumeTurnsSeeThroughAndBack()
    {
        // Comes before the first Solid call, which looks its layer up by name.
        Layers.Configure(LayerUtils.GameLayers);
        var source = Path.Combine(DemoContent.FindSources(AppContext.BaseDirectory)!, "packages", "shader", "allshader", "gradual_transparent.glsl");
        // Registered under the name CameraCollider itself exposes, before that component is added
        // to the camera.
        Shader.Register(CameraCollider.ReplaceShaderName, File.ReadAllText(source));
        RenderSettings.SkyColor = new Color(0.40f, 0.60f, 0.90f);
        RenderSettings.AmbientLight = new Color(0.6f, 0.6f, 0.6f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Mathematics.Euler(50f, 30f, 0f);
        Solid("Player", new Vector3(1f, 2f, 1f), new Color(1f, 0.9f, 0.1f), new Vector3(0f, 1f, 0f), "User");
        var wall = Solid("Wall", new Vector3(4f, 3f, 0.3f), new Color(0.8f, 0.1f, 0.1f), new Vector3(0f, 1.5f, -3f), "Building");
        // The collider matches the drawn box, so the wall is met where it is seen; the player gets
        // none here.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 0.3f);

        var camera = new SceneObject("Main Camera") { Tag = Tovrin.Engine.Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.5f, -8f);
        camera.Transform.LookAt(new Vector3(0f, 1f, 0f));
        var collider = camera.AddComponent<CameraCollider>();
        // The camera stands at z = -8 and the wall's near face at z = -3.15, almost 5 units off,
        // so size 1 leaves the wall outside.
        collider.SetColliderSize(1f);

        // TOVRIN_OCCLUDER_SHOTS names a folder that keeps the three screenshots, to look at them.
        var keep = Environment.GetEnvironmentVariable("TOVRIN_OCCLUDER_SHOTS") is { Length: > 0 } folder ? folder : Folder.Path;
        // The order matters: the shots are written and read back by index.
        var shots = new[] { "before.png", "faded.png", "after.png" }.Select(name => Path.Combine(keep, name)).ToArray();
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            Shoot(host, shots[0]);

            // The volume reaches the look point: the wall stands in it.
            collider.SetColliderSize(8f);
            Shoot(host, shots[1]);

            collider.SetColliderSize(1f);
            Shoot(host, shots[2]);
        }

        // A 16 by 16 patch at the centre, where the camera looks. That line of sight crosses the
        // wall at a height of about 1.2, within its 0 to 3, and goes on to the player, so both lie
        // on the same pixels.
        var (x0, y0, x1, y1) = ((Width / 2) - 8, (Height / 2) - 8, (Width / 2) + 8, (Height / 2) + 8);
        using var before = new Screenshot(shots[0]);
        using var faded = new Screenshot(shots[1]);
        using var after = new Screenshot(shots[2]);
        var (b, f, a) = (before.Average(x0, y0, x1, y1), faded.Average(x0, y0, x1, y1), after.Average(x0, y0, x1, y1));

        // Before and after: the red wall hides the yellow player. Faded: the player shows through (green rises).
        Assert.True(b.X > b.Y * 3f, $"the wall before {b}");
        // Green alone could also come from the sky; the red bound of 0.5 lies above the sky's
        // 0.40, so the patch must still hold wall or player.
        Assert.True(f.Y > b.Y + 0.25f && f.X > 0.5f, $"the player through the faded wall {f}");
        // Compared with the first shot instead of a fixed colour, so a wall left slightly
        // transparent fails.
        Assert.True(MathF.Abs(a.X - b.X) < 0.02f && MathF.Abs(a.Y - b.Y) < 0.02f, $"the wall after {a} against {b}");
    }

    private static void Shoot(WindowHost host, string file)
    {
        // Six frames let the new collider size take effect and the fade move on before the seventh
        // is captured.
        for (var i = 0; i < 6; i++)
        {
            host.RunFrame();
        }

        host.RequestScreenshot(file);
        Assert.True(host.RunFrame());
    }

    private static SceneObject Solid(string name, Vector3 size, Color color, Vector3 position, string layer)
    {
        var obj = new SceneObject(name) { Layer = Layers.NameToLayer(layer) };
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box(size);
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.LitName)) { Color = color };
        return obj;
    }
}
