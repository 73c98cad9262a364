using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Window;

/// <summary>
/// What a window frame makes on the GPU beyond its draws, as the backend counts it: the first frame of a textured
/// solid, a skinned body moved on the CPU and a label makes their copies, programs and atlas; a steady frame makes
/// nothing; a label gaining characters re-uploads its atlas, and a mesh seen for the first time is uploaded in the
/// frame that draws it.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class GpuWorkWindowTests : WindowFixture
{
    [Fact]
    public void Each_frame_counts_what_it_made_on_the_gpu_and_a_steady_frame_makes_nothing()
    {
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, Resizable = false });
        Assert.True(host.Open());
        var backend = (RaylibBackend)EngineLoop.RenderBackend!;
        backend.SkinOnCpu = true;

        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Mathematics.Euler(50f, 90f, 0f);
        var checks = new Color32[16 * 16];
        for (int i = 0; i < checks.Length; i++)
        {
            checks[i] = ((i / 16) + i) % 2 == 0 ? new Color32(255, 255, 255, 255) : new Color32(40, 40, 40, 255);
        }

        var ground = Solid("Ground", MeshPrimitives.Plane(10f, 10f, 2), new Color(0.8f, 0.8f, 0.8f), Vector3.Zero, 0);
        ground.SharedMaterial!.MainTexture = Texture2D.FromPixels("Checks", 16, 16, checks);

        var (_, upper) = SkinnedBar(new Vector3(2f, 1f, 0f));

        var root = new SceneObject("Hud") { Layer = 5 }.AddComponent<RectTransform>();
        root.Owner.AddComponent<Canvas>();
        var label = new SceneObject("Label") { Layer = 5 }.AddComponent<RectTransform>();
        label.SetParent(root, false);
        label.SetPlacement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 60), new Vector2(0.5f), Vector2.Zero);
        var text = label.Owner.AddComponent<Text>();
        text.FontSize = 24;
        text.Content = "12";

        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 5f, -8f);
        camera.Transform.LookAt(Vector3.Zero);

        var angle = 0f;
        GpuWork Frame()
        {
            // The bar bends every frame: its moved vertices are sent, which is no copy made.
            angle += 0.1f;
            upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(angle));
            Assert.True(host.RunFrame());
            return backend.LastFrameWork;
        }

        var first = Frame();
        Assert.True(first.MeshUploads >= 2, $"first frame: {first}");
        Assert.True(first.TextureLoads >= 1, $"first frame: {first}");
        Assert.True(first.ProgramCompiles >= 1, $"first frame: {first}");
        Assert.Equal(1, first.SkinCopies);
        Assert.True(first.UiTextureUploads >= 1, $"first frame: {first}");

        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0, Frame().Made);
        }

        // Characters never drawn before grow the atlas: it goes up again, in that frame only.
        text.Content = "12 xyz";
        Assert.True(Frame().UiTextureUploads >= 1);
        Assert.Equal(0, Frame().Made);

        // A mesh first drawn now is uploaded now.
        Solid("Crate", MeshPrimitives.Box(Vector3.One, name: "Crate"), new Color(0.9f, 0.5f, 0.1f), new Vector3(-2f, 0.5f, 0f), 0);
        var late = Frame();
        Assert.Equal(1, late.MeshUploads);
        Assert.Equal(late with { MeshUploads = 0, ProgramCompiles = 0 }, default);
        Assert.Equal(0, Frame().Made);
    }
}
