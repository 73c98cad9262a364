using System.Numerics;
using Tovrin.Engine;
using Tovrin.Tests.World;

namespace Tovrin.Tests.Window;

/// <summary>
/// The world camera in the real window: it follows the player walking south through the city, and the city wall that
/// comes between them at the end of the walk fades, then stands solid again once it is out of the camera's volume.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class CameraFollowWindowTests : DemoWorldFixture
{
    private const int Width = 960;
    private const int Height = 540;

    [Fact]
    public void TheCameraFollowsThePlayerAndTheWallBetweenThemFades()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        ReachGame();
        WaitLoaded(1001, 1);
        var user = EntityManager.GetInstance().userEntity!;
        Assert.True(StepUntil(() => user.actorInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success, 900), "the player's model was never built");

        var rig = CameraControl.CreateRig();

        // A rig whose obstacle casts hit the terrain only (the game's stops in front of walls) stands behind the
        // south wall, so the wall is between it and the player and fades.
        rig.cullingLayer = 1 << LayerUtils.TerrainLayer;
        rig.AdoptSceneCamera();
        rig.SetCameraState("Normal", true);
        // The game root updates the entities each frame; this fixture's ticker does not, so the test does.
        var entities = EntityManager.GetInstance();
        Assert.True(StepUntil(() =>
        {
            entities.UpdateAllEntities(Tovrin.Engine.Time.GameTime, HeadlessHost.DefaultDelta);
            return rig.targetTrans == user.trans;
        }), "the camera never took up the player");
        var camera = CameraControl.mainCamera!;
        Assert.Same(camera, Tovrin.Engine.Camera.Main);

        // TOVRIN_CAMERA_SHOTS names a folder that keeps the screenshots, to look at them.
        var keep = Environment.GetEnvironmentVariable("TOVRIN_CAMERA_SHOTS") is { Length: > 0 } folder ? folder : Path.GetTempPath();
        var shots = new[] { "walking.png", "faded.png", "solid.png" }.Select(n => Path.Combine(keep, $"camera-{n}")).ToArray();
        var centres = new List<Vector2>();
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());

            // The walk: from the plaza south to a step in front of the south wall, 4 m/s.
            var from = new Vector3(0f, 0f, -30f);
            var to = new Vector3(0f, 0f, -56.5f);
            var steps = (int)(Vector3.Distance(from, to) / (4f * HeadlessHost.DefaultDelta));
            for (var i = 0; i <= steps; i++)
            {
                user.ForceSetPostion(Vector3.Lerp(from, to, i / (float)steps));
                entities.UpdateAllEntities(Tovrin.Engine.Time.GameTime, HeadlessHost.DefaultDelta);
                host.RunFrame();
                if (i == steps / 3)
                {
                    host.RequestScreenshot(shots[0]);
                }

                if (i % 20 == 0)
                {
                    var p = camera.WorldToScreenPoint(user.position + new Vector3(0f, rig.curCameraStateInfo.m_Height, 0f));
                    centres.Add(new Vector2(p.X, p.Y));
                }
            }

            for (var i = 0; i < 6; i++)
            {
                host.RunFrame();
            }

            host.RequestScreenshot(shots[1]);
            Assert.True(host.RunFrame());

            // The camera's volume goes: the wall leaves it and gets its own shaders back.
            rig.curCameraCollider!.m_Collider!.Enabled = false;
            for (var i = 0; i < 6; i++)
            {
                host.RunFrame();
            }

            host.RequestScreenshot(shots[2]);
            Assert.True(host.RunFrame());
        }

        // Followed: the look point above the player stays at the middle of the picture the whole walk.
        Assert.All(centres, c => Assert.True(Vector2.Distance(c, new Vector2(Width / 2f, Height / 2f)) < 3f, $"the player's look point at {c}"));

        // The camera stands outside the city, behind the south wall, and the wall is between it and the player.
        Assert.True(camera.Transform.Position.Z < -61f, $"camera at {camera.Transform.Position}");
        var look = user.position + new Vector3(0f, 1.5f, 0f);
        var between = Tovrin.Engine.Physics.RaycastAll(camera.Transform.Position, Vector3.Normalize(look - camera.Transform.Position), Vector3.Distance(look, camera.Transform.Position));
        Assert.Contains(between, h => h.Owner.Transform.Root.Owner.Name == "Wall_South" || h.Owner.Name.StartsWith("Wall_South", StringComparison.Ordinal) || h.Owner.Transform.Parent?.Owner.Name == "Wall_South");

        using var walking = new Screenshot(shots[0]);
        using var faded = new Screenshot(shots[1]);
        using var solid = new Screenshot(shots[2]);
        var (x0, y0, x1, y1) = ((Width / 2) - 40, (Height / 2) - 20, (Width / 2) + 40, (Height / 2) + 60);

        // The player's red and yellow show in the middle while walking and through the faded wall; the solid wall
        // (plain stone) hides them.
        Assert.True(Warm(walking, x0, y0, x1, y1) > 30, $"the walking player: {Warm(walking, x0, y0, x1, y1)} warm pixels");
        Assert.True(Warm(faded, x0, y0, x1, y1) > 30, $"through the faded wall: {Warm(faded, x0, y0, x1, y1)} warm pixels");
        Assert.True(Warm(solid, x0, y0, x1, y1) < 3, $"behind the solid wall: {Warm(solid, x0, y0, x1, y1)} warm pixels");
    }

    /// <summary>Pixels far warmer than stone or paving: red over blue by more than 100 of 255.</summary>
    private static int Warm(Screenshot shot, int x0, int y0, int x1, int y1) =>
        shot.Region(x0, y0, x1, y1).Count(p => (int)((p >> 16) & 0xFF) > (int)(p & 0xFF) + 100);
}
