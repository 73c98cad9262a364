/*
 * Builds a pet and a bullet from row 1 of their config sheets, steps the world until both models
 * are assembled, then poses them, attaches the bullet's effect and draws them in a real window.
 * The verdict comes from one saved screenshot: Count projects a world point to a pixel and counts
 * the pixels of a given colour in a box around it. The camera and the Transforms are used again
 * after the window has closed, so nothing may move between the screenshot and the counts.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>
/// The demo pet and the demo bullet in the real window, each built from its own row: the grey wolf cub with the motes
/// at its feet, and the frost shard in its trail.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class CompanionModelsWindowTests : WindowFixture
{
    private const int Width = 640;
    private const int Height = 360;

    [Fact]
    public void The_pet_and_the_bullet_show_their_own_models_and_effects()
    {
        StartDemoContent();
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        RenderSettings.SkyColor = new Color(0.40f, 0.60f, 0.90f);
        RenderSettings.AmbientLight = new Color(0.55f, 0.55f, 0.55f);
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Mathematics.Euler(50f, 30f, 0f);
        Solid("Ground", MeshPrimitives.Plane(60f, 60f, 4), new Color(0.25f, 0.45f, 0.2f), Vector3.Zero, 0);

        var sheets = SheetCfgManager.GetInstance();
        var petRow = sheets.GetSheetConfigByID<CfgPetSheet>(1);
        var bulletRow = sheets.GetSheetConfigByID<ConfBullet>(1);
        // A missing row gives null here and fails with both names in the message, which is what
        // lets the lines below dereference bulletRow with "!".
        Assert.Equal(("pet_wolf_01", "bullet_frost_01"), (petRow?.pet_client?.prefab_name, bulletRow?.client?.prefab_name));
        var pet = (CharacterInstance)PetEntity.CreateInstance(petRow, false, false, EMiniCheckResType.EMiniCheckRes_None, out _, EActorPriorityType.EActorPriority_UserOwn,
            string.Empty, 0, EFxType.EFx_UserPet)!;
        var bullet = (CharacterInstance)BulletEntity.CreateInstance(bulletRow)!;
        // The condition does work as well as test: each poll advances the assemble manager by one
        // step. Only Success ends the wait, so a model that fails to load uses up the 2000 limit
        // and fails with the message.
        Assert.True(StepUntil(() =>
        {
            ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
            return pet.actorResLoadType == EActorResLoadType.EActorResLoad_Success && bullet.actorResLoadType == EActorResLoadType.EActorResLoad_Success;
        }, 2000), "the pet or the bullet did not finish assembling");
        pet.Transform.Position = new Vector3(-1f, 0f, 0f);
        // A quarter turn about Y carries local +Z to +X, and the bullet's negative turn carries it
        // to -X, so the two point at each other and the camera at -Z sees them side-on.
        pet.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        bullet.Transform.Position = new Vector3(1.5f, bulletRow!.client!.height, 0f);
        bullet.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        pet.PlayAnimation("stand", 0f, 1f, true, 0f);

        var attached = AttachedFxManager.GetInstance();
        var trail = attached.AddFxByAnimationID4ActorByID(bulletRow.client.attach_afx, bullet, EFxType.EFx_Count, 0f, -1, false);
        Assert.NotEmpty(trail);

        var camera = new SceneObject("Main").AddComponent<Tovrin.Engine.Camera>();
        camera.Transform.Position = new Vector3(0f, 1.6f, -3.5f);
        camera.Transform.LookAt(new Vector3(0f, 0.5f, 0f));

        var shot = Path.Combine(WindowSteps.ShotsFolder("companions"), "pet-and-bullet.png");
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            // The effects are advanced by hand before each frame, which gives the trail 40 steps
            // to build up before the picture is taken.
            for (int i = 0; i < 40; i++)
            {
                attached.OnUpdate(HeadlessHost.DefaultDelta);
                host.RunFrame();
            }

            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
        }

        using var image = new Screenshot(shot);
        var fur = Count(image, camera, pet.Transform.Position + new Vector3(0f, 0.4f, 0f), static (r, g, b) => Math.Abs(r - g) < 20 && Math.Abs(g - b) < 25 && r > 70);
        var ice = Count(image, camera, bullet.Transform.Position, static (r, g, b) => b > 170 && b > r + 30 && g > r);
        // The control for the fur count: the same grey test on ground away from both models. The
        // ground's base green exceeds its red by 0.2, about 51 of 255, so it fails the limit of
        // 20.
        var plain = Count(image, camera, new Vector3(0.3f, 0.4f, 1.5f), static (r, g, b) => Math.Abs(r - g) < 20 && Math.Abs(g - b) < 25 && r > 70);
        Assert.True(fur > 150 && plain < 20, $"{fur} grey fur pixels at the pet, {plain} on the open ground");
        Assert.True(ice > 60, $"{ice} icy pixels at the bullet");
    }

    // Pixels of a kind in an 80 × 60 box around a world point.
    private static int Count(Screenshot image, Tovrin.Engine.Camera camera, Vector3 world, Func<int, int, int, bool> kind)
    {
        var p = camera.WorldToScreenPoint(world);
        // Screen Y grows upwards and image rows grow downwards, hence the flip: a point at Y 300
        // is in row 60.
        var (x, y) = ((int)p.X, Height - (int)p.Y);
        return image.Region(x - 40, y - 30, x + 40, y + 30).Count(c => kind((int)((c >> 16) & 0xFF), (int)((c >> 8) & 0xFF), (int)(c & 0xFF)));
    }
}
