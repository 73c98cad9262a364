/*
 * Builds three characters with the same look on a plain ground, gives each a different effect, and
 * judges one screenshot by its pixels. The models are assembled first, then the effects are
 * attached and the aura awaited, and only then does the window open. Patch and GreenPixels find
 * their pixels by projecting world points through the camera that drew the picture, so the camera
 * and characters must stay where they were when it was taken.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>
/// Demo characters in the real window: one stands on its blob shadow, one casts the projected shadow of the main
/// camera, and the buff aura plays at a third's feet through the attached-effect manager.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class CharacterEffectsWindowTests : WindowFixture
{
    private const int Width = 640;
    private const int Height = 360;

    [Fact]
    public void A_blob_shadow_a_projected_shadow_and_an_attached_effect_show_on_real_characters()
    {
        StartDemoContent();
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);

        RenderSettings.SkyColor = new Color(0.40f, 0.60f, 0.90f);
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.5f);
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Mathematics.Euler(50f, 30f, 0f);
        Solid("Ground", MeshPrimitives.Plane(60f, 60f, 4), new Color(0.4f, 0.38f, 0.42f), Vector3.Zero, 0);

        var blobbed = Character(new Vector3(-2.5f, 0f, 0f));
        var caster = Character(new Vector3(0.5f, 0f, 0f));
        var glowing = Character(new Vector3(3f, 0f, 1f));
        // Assembly advances here by the DoUpdate call in the condition, so the wait has to pump
        // the manager itself. It gives up after the step limit and fails the test.
        Assert.True(StepUntil(() =>
        {
            ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
            return new[] { blobbed, caster, glowing }.All(c => c.actorResLoadType == EActorResLoadType.EActorResLoad_Success);
        }, 2000), "not every character finished assembling");
        // Set only after assembly, when the loaded model is there to receive the layer. The shadow
        // component below is given a mask with just this layer's bit.
        ObjectCommonUtils.SetObjLayer(caster.Owner, LayerUtils.UserLayer, true);

        var camera = new SceneObject("Main").AddComponent<Tovrin.Engine.Camera>();
        camera.Transform.Position = new Vector3(0f, 5f, -8f);
        camera.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        var projected = camera.Owner.AddComponent<ShadowRender>();
        projected.setVisiableLayer(1 << LayerUtils.UserLayer);
        projected._shadowAlpha = 0.6f;
        projected._viewSize = 2.5f;
        projected._centerTarget = caster.Transform;

        SimpleShadowMgr.ShowShadow(true);
        var blob = new SimpleShadow();
        blob.Init(blobbed.Transform);

        var attached = AttachedFxManager.GetInstance();
        // The returned number is the handle for looking the effect up later; the test takes 0 to
        // mean that nothing was added.
        var aura = attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_buff_aura", fx_RepeatMode = 1 }, glowing, EFxType.EFx_User, 0f, -1);
        Assert.NotEqual(0, aura);

        // Advances the blob and the attached effects by one step. The test calls it before each
        // window frame, and also while waiting for the aura to load.
        void Frame()
        {
            blob.OnUpdate(Quaternion.Identity);
            attached.OnUpdate(HeadlessHost.DefaultDelta);
        }

        Assert.True(StepUntil(() =>
        {
            Frame();
            // The effect loads over several steps, so each link of this chain may still be null
            // while polling.
            return attached.Find(aura)?.fxInstance?.particleObj != null;
        }, 600), "the aura's effect never arrived");

        var shot = Folder.File("character-effects.png");
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            for (int i = 0; i < 40; i++)
            {
                Frame();
                host.RunFrame();
            }

            Frame();
            // The request is met by the RunFrame after it, so that frame must run before the file
            // is read.
            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
        }

        using var image = new Screenshot(shot);
        var open = Patch(image, camera, new Vector3(0f, 0f, -3f));
        // The offset moves the sample sideways and towards the camera, off the character's legs
        // and onto the ground; the smaller patch helps keep it within the blob.
        var underBlob = Patch(image, camera, blobbed.Transform.Position + new Vector3(0.35f, 0f, -0.3f), 2);
        Assert.True(underBlob.Length() < open.Length() * 0.8f, $"blob {underBlob} against open ground {open}");

        // The shadow falls away from the light along the ground; the other side stays lit.
        var light = Vector3.Transform(Vector3.UnitZ, Mathematics.Euler(projected._lightDirection));
        // Dropping Y leaves the light's heading along the ground. It is taken from the shadow
        // component's own direction, not from the Sun's rotation, and must not be vertical, or
        // there would be no length to normalize.
        var away = Vector3.Normalize(new Vector3(light.X, 0f, light.Z));
        var shadowed = Patch(image, camera, caster.Transform.Position + (away * 0.9f));
        var lit = Patch(image, camera, caster.Transform.Position - (away * 0.9f));
        Assert.True(shadowed.Length() < open.Length() * 0.8f, $"projected shadow {shadowed} against open ground {open}");
        Assert.True(lit.Length() > open.Length() * 0.85f, $"the lit side {lit} against open ground {open}");

        // The aura's green motes rise around the third character's feet; the same box beside the second holds none.
        var auraMotes = GreenPixels(image, camera, glowing.Transform.Position + new Vector3(0f, 0.4f, 0f));
        // The second character is the control: green in its own look would be counted here too.
        var plainMotes = GreenPixels(image, camera, caster.Transform.Position + new Vector3(0f, 0.4f, 0f));
        Assert.True(auraMotes > 40 && plainMotes < 5, $"{auraMotes} green pixels at the aura, {plainMotes} beside the plain character");
    }

    // Light green pixels (the aura's colour) in a 60 × 50 box around a world point.
    private static int GreenPixels(Screenshot image, Tovrin.Engine.Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        var (x, y) = ((int)p.X, Height - (int)p.Y);
        return image.Region(x - 30, y - 25, x + 30, y + 25).Count(static c =>
        {
            int r = (int)((c >> 16) & 0xFF), g = (int)((c >> 8) & 0xFF), b = (int)(c & 0xFF);
            // Green must be bright and lead both other channels: (100, 180, 160) counts, while
            // (145, 180, 160) does not, since 180 is not above 185.
            return g > 150 && g > r + 40 && g > b + 10;
        });
    }

    private static CharacterInstance Character(Vector3 position)
    {
        var character = PlayerInstanceUtils.CreateInstance(1001, 1, 101, null)!;
        Assert.NotNull(character);
        character.Transform.Position = position;
        character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return character;
    }

    /// <summary>
    /// Average colour of a square reaching half pixels each way from the projected point. Screen Y
    /// counts from the bottom and image rows from the top, so a point at height 100 is read at row
    /// 260.
    /// </summary>
    private static Vector3 Patch(Screenshot image, Tovrin.Engine.Camera camera, Vector3 world, int half = 4)
    {
        var p = camera.WorldToScreenPoint(world);
        var x = (int)p.X;
        var y = Height - (int)p.Y;
        return image.Average(x - half, y - half, x + half, y + half);
    }
}
