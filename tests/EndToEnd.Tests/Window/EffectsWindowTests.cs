using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>Shadows and particles in the real window: a blob under one character, a projected shadow beside another, an effect between them.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class EffectsWindowTests : WindowFixture
{
    private const int Width = 640;
    private const int Height = 360;
    private const int CasterLayer = 8;

    [Fact]
    public void A_blob_shadow_a_projected_shadow_and_a_playing_effect_show_where_they_belong()
    {
        RenderSettings.SkyColor = new Color(0.40f, 0.60f, 0.90f);
        RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.45f);
        // The light comes from the left, high up: the projected shadow falls to the caster's right.
        var lightRotation = Mathematics.Euler(50f, 90f, 0f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = lightRotation;
        Solid("Ground", MeshPrimitives.Plane(60f, 60f, 4), new Color(0.75f, 0.75f, 0.7f), Vector3.Zero, 0);
        var blobbed = Solid("Blobbed", MeshPrimitives.Capsule(0.4f, 1.8f), new Color(0.2f, 0.3f, 0.9f), new Vector3(-3f, 0f, 0f), 0);
        var caster = Solid("Caster", MeshPrimitives.Capsule(0.4f, 1.8f), new Color(0.9f, 0.3f, 0.2f), new Vector3(2f, 0f, 0f), CasterLayer);

        var blobs = new SceneObject("Blobs").AddComponent<BlobShadowRenderer>();
        var shadow = new SceneObject("Shadow").AddComponent<ShadowMap>();
        shadow.Target = caster.Transform;
        shadow.CasterMask = 1 << CasterLayer;
        shadow.LightRotation = lightRotation;
        shadow.ViewSize = 3f;
        shadow.Strength = 0.6f;

        var spark = new SceneObject("Spark");
        spark.SetActive(false);
        spark.Transform.Position = new Vector3(0f, 4f, 0f);
        var fx = spark.AddComponent<ParticleSystem>();
        fx.RateOverTime = 0f;
        fx.Bursts = [new ParticleBurst(0f, 24)];
        fx.Shape = ParticleShapeType.Sphere;
        fx.ShapeRadius = 0.5f;
        fx.StartSpeed = ParticleRange.Constant(0f);
        fx.StartSize = ParticleRange.Constant(0.6f);
        fx.StartLifetime = ParticleRange.Constant(10f);
        fx.StartColor = new Color(1f, 0.6f, 0.1f, 0.6f);
        fx.RandomSeed = 3;
        spark.SetActive(true);

        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 5f, -9f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));
        var shot = Folder.File("effects.png");
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            for (int i = 0; i < 3; i++)
            {
                blobs.Clear();
                blobs.Add(blobbed.Transform.Position + new Vector3(0f, 0.02f, 0f), 2f, 0.8f);
                host.RunFrame();
            }

            blobs.Clear();
            blobs.Add(blobbed.Transform.Position + new Vector3(0f, 0.02f, 0f), 2f, 0.8f);
            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
        }

        using var image = new Screenshot(shot);
        var open = Patch(image, camera, new Vector3(0f, 0f, -2.5f));
        // In front of the blobbed character (the capsule hides the blob's centre): the blob's near edge.
        var blob = Patch(image, camera, blobbed.Transform.Position + new Vector3(0f, 0f, -0.5f));
        Assert.True(blob.Length() < open.Length() * 0.8f, $"blob {blob} against open ground {open}");
        var beside = Patch(image, camera, caster.Transform.Position + new Vector3(1.3f, 0f, 0f));
        Assert.True(beside.Length() < open.Length() * 0.75f, $"projected shadow {beside} against open ground {open}");
        var unshadowed = Patch(image, camera, caster.Transform.Position + new Vector3(-1.3f, 0f, 0f));
        Assert.True(unshadowed.Length() > open.Length() * 0.9f, $"the lit side {unshadowed} against open ground {open}");
        var glow = Patch(image, camera, spark.Transform.Position);
        // Against the sky behind it: the added orange light shows.
        var sky = Patch(image, camera, spark.Transform.Position + new Vector3(-4f, 0f, 0f));
        Assert.True(glow.X > sky.X + 0.3f && glow.Y > sky.Y + 0.1f, $"the effect {glow} against the sky {sky}");
    }

    // The mean colour of a small square around a world point's pixel.
    private static Vector3 Patch(Screenshot image, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        var x = (int)p.X;
        var y = Height - (int)p.Y;
        return image.Average(x - 4, y - 4, x + 4, y + 4);
    }

    private static MeshRenderer Solid(string name, Mesh mesh, Color color, Vector3 position, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find(Shader.LitName)!) { Color = color };
        return r;
    }
}
