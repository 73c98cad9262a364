using System.Numerics;
using Tovrin.Engine;
using Tovrin.Tests.World;

namespace Tovrin.Tests.Window;

/// <summary>
/// A fight in the real window: the player beside a wolf in the city casts its melee hit until the wolf falls; the
/// camera follows the player. Screenshots before the fight, after the first hit and once the wolf lies dead.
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
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        ReachGame();
        WaitLoaded(City, 1);
        var entities = EntityManager.GetInstance();
        var user = entities.userEntity!;
        var wolf = entities.entityList.OfType<NPCEntity>().Single(n => n.cfgCreatureSheetID == 101);
        Assert.True(StepUntil(() => user.actorInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success
            && wolf.actorInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success, 900), "the models were never built");
        StepUntil(() => SkillSlotMgr.GetInstance().GetSkillDataBySlot(user.entityID, 0) != null, "the demo bar");

        var rig = CameraControl.CreateRig();
        rig.AdoptSceneCamera();
        rig.SetCameraState("Normal", true);
        Assert.True(StepUntil(() => rig.targetTrans == user.trans), "the camera never took up the player");
        var camera = CameraControl.mainCamera!;

        // TOVRIN_COMBAT_SHOTS names a folder that keeps the screenshots, to look at them.
        var keep = Environment.GetEnvironmentVariable("TOVRIN_COMBAT_SHOTS") is { Length: > 0 } folder ? folder : Path.GetTempPath();
        var shots = new[] { "before.png", "hit.png", "dead.png" }.Select(n => Path.Combine(keep, $"combat-{n}")).ToArray();
        Vector2 wolfOnScreen;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            for (var i = 0; i < 10; i++)
            {
                host.RunFrame();
            }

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

            Assert.True(RunUntil(host, () => CastUntilDead(user, wolf), 3000), $"the wolf still stands at {wolf.propertyModule.currentHp} HP");
            for (var i = 0; i < 90; i++)
            {
                host.RunFrame();
            }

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

    private static bool Differs(uint a, uint b) =>
        Math.Abs((int)((a >> 16) & 0xFF) - (int)((b >> 16) & 0xFF)) + Math.Abs((int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF))
        + Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF)) > 60;
}
