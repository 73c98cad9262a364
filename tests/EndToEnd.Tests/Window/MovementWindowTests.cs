/*
 * Photographs the city before and after a walk and checks that the picture changed at both ends of
 * it. Shoot opens a window of its own for each picture and closes it again, so the walk between
 * them runs on stepped headless frames. It also returns the player's screen position, and
 * Differences compares a small patch of the two pictures around that point.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Tests.World;

namespace Tovrin.Tests.Window;

/// <summary>The player walking in the city, seen in the real window: its capsule leaves where it stood and stands where it walked.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class MovementWindowTests : DemoWorldFixture
{
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void After_a_walk_the_player_is_drawn_where_it_went_and_no_longer_where_it_was()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        ReachGame();
        WaitLoaded(1001, 1);
        var entities = EntityManager.GetInstance();
        var user = (UserEntity)entities.userEntity!;
        entities.UpdateAllEntities(Tovrin.Engine.Time.GameTime, 0f);
        // The process id keeps runs in separate processes from overwriting each other's pictures.
        var before = Path.Combine(Path.GetTempPath(), $"tovrin-walk-before-{Environment.ProcessId}.png");
        var after = Path.Combine(Path.GetTempPath(), $"tovrin-walk-after-{Environment.ProcessId}.png");
        var from = Shoot(before, user);

        // Four metres to the side, walked by the path follower in stepped frames.
        var target = user.position + new Vector3(4f, 0f, 0f);
        // At 6 metres a second the 4 metres take about 20 frames of 1/30 s; the loop below allows
        // 60, so a stuck walk ends in the assert after it.
        user.moveModule.moveSpeed = 6f;
        user.AIController!.DoMoveAction(target, false, false, 0.1f);
        for (int i = 0; i < 60 && user.AIController.IsFindingPath(); i++)
        {
            // Entities and engine advance by the same step, keeping movement and scene on one
            // clock.
            entities.UpdateAllEntities(Tovrin.Engine.Time.GameTime, 1f / 30f);
            HeadlessHost.Step(1f / 30f);
        }

        Assert.False(user.AIController.IsFindingPath());
        var to = Shoot(after, user);

        using var a = new Screenshot(before);
        using var b = new Screenshot(after);
        // More than 30 pixels apart, the two 12-pixel patches cannot overlap, so one change cannot
        // satisfy both checks below.
        Assert.True(Vector2.Distance(from, to) > 30f, $"the walk moved the player only {Vector2.Distance(from, to)} pixels on screen");
        Assert.True(Differences(a, b, from) > 40, "nothing changed where the player stood");
        Assert.True(Differences(a, b, to) > 40, "nothing changed where the player went");
        File.Copy(after, Path.Combine(Path.GetTempPath(), "tovrin-walk-last.png"), true);
        // Reached when every check has passed; a failed run leaves both pictures behind to look
        // at.
        File.Delete(before);
        File.Delete(after);
    }

    // A screenshot with the camera where it was made, and where the player's middle lies on it.
    private static Vector2 Shoot(string file, UserEntity user)
    {
        using var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false });
        Assert.True(host.Open());
        host.RunFrame();
        host.RequestScreenshot(file);
        Assert.True(host.RunFrame());
        var p = Camera.Main!.WorldToScreenPoint(user.position + new Vector3(0f, 0.9f, 0f));
        // Screen points count y from the bottom and image rows from the top: a point at y = 300
        // lies on row 420.
        return new Vector2(p.X, Height - p.Y);
    }

    private static int Differences(Screenshot a, Screenshot b, Vector2 at)
    {
        var (x, y) = ((int)at.X, (int)at.Y);
        // Keeps the patch inside the image: at the highest x, 1273, its right bound is 1279.
        Assert.InRange(x, 6, Width - 7);
        Assert.InRange(y, 6, Height - 7);
        // Pairs the pixels of the same 12 by 12 patch, 144 in all, and counts those that differ in
        // any way.
        return a.Region(x - 6, y - 6, x + 6, y + 6).Zip(b.Region(x - 6, y - 6, x + 6, y + 6)).Count(p => p.First != p.Second);
    }
}
