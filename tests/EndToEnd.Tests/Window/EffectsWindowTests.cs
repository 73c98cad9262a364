/*
 * Checks drawing features by sampling mean colours from screenshots of small hand-built scenes.
 * The first test compares patches of ground and sky with each other, so it depends on contrast
 * rather than on exact shades; the second looks for known colours at fixed places in the picture.
 * Both set up the whole scene before a window opens and read the picture only after the frames
 * have run. Patch turns a world point into pixels through the same camera that drew the picture,
 * so that camera must stay where it was.
 */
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
    /// <summary>
    /// Layer of the one object that casts the projected shadow; the ground and the blobbed capsule
    /// are on layer 0.
    /// </summary>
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
        // A mask has one bit per layer, here 1 << 8 = 256, so the blobbed capsule casts no
        // projected shadow and its patch measures the blob alone.
        shadow.CasterMask = 1 << CasterLayer;
        // The same rotation as the sun's, so that the shadow falls on the side away from the
        // light.
        shadow.LightRotation = lightRotation;
        shadow.ViewSize = 3f;
        shadow.Strength = 0.6f;

        var spark = new SceneObject("Spark");
        // Kept inactive while the particle system is configured, so that it first becomes active
        // with its burst, shape and seed already in place.
        spark.SetActive(false);
        spark.Transform.Position = new Vector3(0f, 4f, 0f);
        var fx = spark.AddComponent<ParticleSystem>();
        // No steady emission, only one burst of 24 at time 0. With zero speed and a life of 10 the
        // particles stay within 0.5 of the centre for the few frames drawn, and the fixed seed
        // repeats their layout.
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
                // Clearing before each Add keeps a single blob in the list; without it the blobs
                // would pile up from frame to frame. The 0.02 lift keeps the blob from lying in
                // the same plane as the ground.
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
        // The reference for the three ground checks: bare ground nearer the camera, clear of the
        // blob on the left and of the shadow running right from the caster.
        var open = Patch(image, camera, new Vector3(0f, 0f, -2.5f));
        // In front of the blobbed character (the capsule hides the blob's centre): the blob's near edge.
        var blob = Patch(image, camera, blobbed.Transform.Position + new Vector3(0f, 0f, -0.5f));
        // The length of the colour vector serves as brightness, so the blob must darken the ground
        // by more than a fifth.
        Assert.True(blob.Length() < open.Length() * 0.8f, $"blob {blob} against open ground {open}");
        // The light comes down at 50 degrees, so the ray landing 1.3 to the right passes over the
        // caster's position at a height of 1.3 × tan 50°, about 1.55, which is below the capsule's
        // 1.8.
        var beside = Patch(image, camera, caster.Transform.Position + new Vector3(1.3f, 0f, 0f));
        Assert.True(beside.Length() < open.Length() * 0.75f, $"projected shadow {beside} against open ground {open}");
        // The mirrored point on the side facing the light must keep over 90 percent of the open
        // brightness, which shows that the shadow has a direction and is not a dark ring around
        // the caster.
        var unshadowed = Patch(image, camera, caster.Transform.Position + new Vector3(-1.3f, 0f, 0f));
        Assert.True(unshadowed.Length() > open.Length() * 0.9f, $"the lit side {unshadowed} against open ground {open}");
        var glow = Patch(image, camera, spark.Transform.Position);
        // Against the sky behind it: the added orange light shows.
        var sky = Patch(image, camera, spark.Transform.Position + new Vector3(-4f, 0f, 0f));
        Assert.True(glow.X > sky.X + 0.3f && glow.Y > sky.Y + 0.1f, $"the effect {glow} against the sky {sky}");
    }

    [Fact]
    public void A_camera_s_render_texture_shows_in_a_raw_image_the_right_way_up()
    {
        const int avatarLayer = 9;
        RenderSettings.SkyColor = new Color(0.40f, 0.60f, 0.90f);
        // This scene has no light, so full white ambient is what lets the red and green boxes show
        // near their own colours.
        RenderSettings.AmbientLight = new Color(1f, 1f, 1f);
        var main = new SceneObject("Main").AddComponent<Camera>();
        // The two masks are complements: the main camera draws everything except layer 9 and the
        // avatar camera draws only layer 9. The boxes can therefore reach the picture only through
        // the texture.
        main.CullingMask = ~(1 << avatarLayer);
        main.Transform.Position = new Vector3(0f, 0f, -10f);
        Solid("Top", MeshPrimitives.Box(new Vector3(2f, 1f, 1f)), new Color(1f, 0f, 0f), new Vector3(100f, 1f, 0f), avatarLayer);
        Solid("Bottom", MeshPrimitives.Box(new Vector3(2f, 1f, 1f)), new Color(0f, 1f, 0f), new Vector3(100f, -1f, 0f), avatarLayer);
        var avatar = new SceneObject("AvatarCamera").AddComponent<Camera>();
        avatar.Transform.Position = new Vector3(100f, 0f, -6f);
        avatar.CullingMask = 1 << avatarLayer;
        avatar.ClearFlags = CameraClearFlags.SolidColor;
        avatar.BackgroundColor = new Color(0f, 0f, 0f);
        avatar.Depth = -1f;
        avatar.TargetTexture = new RenderTexture(128, 128, "avatar");

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Tovrin.Engine.UI.RectTransform>();
        canvas.AddComponent<Tovrin.Engine.UI.Canvas>();
        var view = new SceneObject("Avatar");
        var rect = view.AddComponent<Tovrin.Engine.UI.RectTransform>();
        rect.SetParent(canvas.Transform, false);
        // Centred and as large as the texture: at one canvas unit per pixel it covers x 256 to 384
        // and y 116 to 244 of the 640 × 360 picture.
        rect.SetPlacement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(128f, 128f), new Vector2(0.5f), Vector2.Zero);
        view.AddComponent<Tovrin.Engine.UI.RawImage>().Texture = avatar.TargetTexture;

        var shot = FirstFrames("avatar.png", Width, Height);

        using var image = new Screenshot(shot);
        // Image rows count downwards, so this band, rows 154 to 166, is above the centre and the
        // next, rows 194 to 206, is below it. A texture shown upside down would swap red and green
        // and fail both checks.
        var top = image.Average((Width / 2) - 8, (Height / 2) - 26, (Width / 2) + 8, (Height / 2) - 14);
        var bottom = image.Average((Width / 2) - 8, (Height / 2) + 14, (Width / 2) + 8, (Height / 2) + 26);
        Assert.True(top.X > 0.6f && top.Y < 0.3f, $"red above {top}");
        Assert.True(bottom.Y > 0.6f && bottom.X < 0.3f, $"green below {bottom}");
        // A corner far outside the image, where the sky's blue of 0.9 must remain: the avatar
        // camera's black background may fill only its own texture.
        var outside = image.Average(20, 20, 40, 40);
        Assert.True(outside.Z > 0.8f, $"the main camera's sky around it {outside}");
    }

    // The mean colour of a small square around a world point's pixel.
    private static Vector3 Patch(Screenshot image, Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        var x = (int)p.X;
        // Screen Y counts from the bottom and image rows from the top.
        var y = Height - (int)p.Y;
        return image.Average(x - 4, y - 4, x + 4, y + 4);
    }
}
