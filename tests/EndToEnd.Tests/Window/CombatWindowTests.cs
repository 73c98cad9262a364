using System.Numerics;
using Tovrin.Engine;
using Tovrin.Tests.World;

namespace Tovrin.Tests.Window;

/// <summary>
/// A fight in the real window: the player beside a wolf in the city casts its melee hit until the wolf falls; the
/// camera follows the player. Screenshots before the fight, after the first hit and once the wolf lies dead; and
/// the player in a wolf's look for a while, before, during and after.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class CombatWindowTests : CombatRoadFixture
{
    private const int Width = 960;
    private const int Height = 540;

    [Fact]
    public void TheWolfTakesTheHitsAndFallsOnScreen()
    {
        var (user, wolf, camera) = ReachTheWolf();

        var shots = Shots("combat", "before", "hit", "dead");
        Vector2 wolfOnScreen;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false, FrameTime = 1f / 30 }))
        {
            Assert.True(host.Open());
            RunFrames(host, 10);

            var p = camera.WorldToScreenPoint(wolf.position + new Vector3(0f, 0.8f, 0f));
            wolfOnScreen = new Vector2(p.X, p.Y);
            host.RequestScreenshot(shots[0]);
            Assert.True(host.RunFrame());

            // The records carry no HP; the sandbox's creatures start full.
            wolf.propertyModule.SetCurrentHp(Tovrin.Sandbox.Scene.SceneView.MaxHp, true);
            var start = wolf.propertyModule.currentHp;
            Assert.True(user.useSkillModule!.UseSkillBySlot(0, true));
            Assert.True(RunUntil(host, () => wolf.propertyModule.currentHp < start, 600), "the first hit never showed");
            host.RequestScreenshot(shots[1]);
            Assert.True(host.RunFrame());

            Assert.True(RunUntil(host, CastUntilDead(user, wolf), 3000), $"the wolf still stands at {wolf.propertyModule.currentHp} HP");
            RunFrames(host, 90);

            host.RequestScreenshot(shots[2]);
            Assert.True(host.RunFrame());
        }

        using var before = new Screenshot(shots[0]);
        using var hit = new Screenshot(shots[1]);
        using var dead = new Screenshot(shots[2]);
        var (x0, y0, x1, y1) = ((int)wolfOnScreen.X - 40, (int)wolfOnScreen.Y - 60, (int)wolfOnScreen.X + 40, (int)wolfOnScreen.Y + 20);

        // The scene is drawn; the hit wolf blinks white; where it stood, the fallen wolf leaves a different picture.
        Assert.True(before.DistinctColours(0, 0, Width, Height) > 50, "the window shows nothing");
        var (whiteBefore, whiteHit) = (White(before, x0, y0, x1, y1), White(hit, x0, y0, x1, y1));
        Assert.True(whiteHit > whiteBefore + 50, $"the hit blink: {whiteHit} white pixels against {whiteBefore} before");
        var changed = before.Region(x0, y0, x1, y1).Zip(dead.Region(x0, y0, x1, y1)).Count(pair => Differs(pair.First, pair.Second));
        Assert.True(changed > 100, $"the wolf's place changed in {changed} pixels only");
    }

    [Fact]
    public void ThePlayerTakesAWolfsLookAndGetsItsOwnBack()
    {
        var (user, _, camera) = ReachTheWolf();
        var shots = Shots("transform", "own", "wolf", "back");
        Vector2 userOnScreen;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false, FrameTime = 1f / 30 }))
        {
            Assert.True(host.Open());
            RunFrames(host, 10);

            var p = camera.WorldToScreenPoint(user.position + new Vector3(0f, 0.6f, 0f));
            userOnScreen = new Vector2(p.X, p.Y);
            host.RequestScreenshot(shots[0]);
            Assert.True(host.RunFrame());

            // The demo bar's sixth skill: six seconds in the wolf's look.
            Assert.True(user.useSkillModule!.UseSkillBySlot(5, true));
            Assert.True(RunUntil(host, () => user.IsTransform() && user.actorInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success, 600),
                "the wolf's look never came");
            RunFrames(host, 30);

            host.RequestScreenshot(shots[1]);
            Assert.True(host.RunFrame());
            Assert.True(RunUntil(host, () => !user.IsTransform(), 1200), "the wolf's look never ended");
            RunFrames(host, 30);

            host.RequestScreenshot(shots[2]);
            Assert.True(host.RunFrame());
        }

        using var own = new Screenshot(shots[0]);
        using var wolf = new Screenshot(shots[1]);
        using var back = new Screenshot(shots[2]);
        var (x0, y0, x1, y1) = ((int)userOnScreen.X - 30, (int)userOnScreen.Y - 30, (int)userOnScreen.X + 30, (int)userOnScreen.Y + 70);

        // Where the player stands, the green wolf shows while the look lasts and the player's own red after it. From
        // this camera the figures draw a lower level of detail, whose thin green limbs cover fewer pixels than the made
        // mesh's (about a hundred of them, against none in the player's own look).
        var green = (Green(own, x0, y0, x1, y1), Green(wolf, x0, y0, x1, y1), Green(back, x0, y0, x1, y1));
        var red = (Red(own, x0, y0, x1, y1), Red(wolf, x0, y0, x1, y1), Red(back, x0, y0, x1, y1));
        Assert.True(green.Item2 > green.Item1 + 40 && red.Item2 < red.Item1 / 4, $"the wolf's look: green {green}, red {red} (own, wolf, back)");
        Assert.True(red.Item3 > red.Item1 / 2, $"the player's own look back: green {green}, red {red} (own, wolf, back)");
    }

    /// <summary>In the city beside the wolf with both models built, the demo bar there and the camera on the player.</summary>
    private (UserEntity User, NPCEntity Wolf, Camera Camera) ReachTheWolf()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        ReachGame();
        WaitLoaded(City, 1);
        var entities = EntityManager.GetInstance();
        var user = entities.userEntity!;
        var wolf = entities.entityList.OfType<NPCEntity>().Single(n => n.cfgCreatureSheetID == 101);
        Assert.True(StepUntil(() => user.actorInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success
            && wolf.actorInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success, 900), "the models were never built");
        StepUntil(() => SkillSlotMgr.GetInstance().GetSkillDataBySlot(user.entityID, 0) != null, "the demo bar");
        // A skill out of reach walks the player to the wolf first. The walking speed comes from the server through the
        // scripts, which this fixture does not run, so the test gives it (at 0 the walk stalls and is given up).
        user.moveModule.moveSpeed = 6f;

        var rig = CameraControl.CreateRig();
        rig.AdoptSceneCamera();
        rig.SetCameraState("Normal", true);
        Assert.True(StepUntil(() => rig.targetTrans == user.trans), "the camera never took up the player");
        return (user, wolf, CameraControl.mainCamera!);
    }

    /// <summary>Where the screenshots go: the folder TOVRIN_COMBAT_SHOTS names keeps them to look at, else the temporary one.</summary>
    private static string[] Shots(string prefix, params string[] names)
    {
        var keep = Environment.GetEnvironmentVariable("TOVRIN_COMBAT_SHOTS") is { Length: > 0 } folder ? folder : Path.GetTempPath();
        return [.. names.Select(n => Path.Combine(keep, $"{prefix}-{n}.png"))];
    }

    private static void RunFrames(WindowHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    private static bool RunUntil(WindowHost host, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            host.RunFrame();
        }

        return condition();
    }

    private static int White(Screenshot shot, int x0, int y0, int x1, int y1) =>
        shot.Region(x0, y0, x1, y1).Count(p => ((p >> 16) & 0xFF) > 235 && ((p >> 8) & 0xFF) > 235 && (p & 0xFF) > 235);

    private static int Green(Screenshot shot, int x0, int y0, int x1, int y1) =>
        shot.Region(x0, y0, x1, y1).Count(p => ((p >> 8) & 0xFF) > ((p >> 16) & 0xFF) + 40 && ((p >> 8) & 0xFF) > (p & 0xFF) + 40);

    private static int Red(Screenshot shot, int x0, int y0, int x1, int y1) =>
        shot.Region(x0, y0, x1, y1).Count(p => ((p >> 16) & 0xFF) > ((p >> 8) & 0xFF) + 60 && ((p >> 16) & 0xFF) > (p & 0xFF) + 60);

    private static bool Differs(uint a, uint b) =>
        Math.Abs((int)((a >> 16) & 0xFF) - (int)((b >> 16) & 0xFF)) + Math.Abs((int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF))
        + Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF)) > 60;
}
