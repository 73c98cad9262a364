using System.Numerics;
using Tovrin.Engine;
using Tovrin.Tests.World;

namespace Tovrin.Tests.Window;

/// <summary>
/// A new role's first entry into the city plays the plaza cutscene in the real window: the camera flies over the
/// plaza while the guard runs in, the world's own camera draws nothing meanwhile, and at the end the world comes back,
/// the sandbox hears the cutscene finished and keeps the role's record of it.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class CutsceneWindowTests : DemoWorldFixture
{
    private const int Width = 960;
    private const int Height = 540;

    [Fact]
    public void TheFirstEntryCutscenePlaysOverThePlazaAndEnds()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        Scene.NewRoleFrontData = null;
        var scripts = new List<string>();
        ScriptCalls.ObserveCalls((_, function, _) => scripts.Add(function));
        var cinema = CinemaManager.GetInstance();
        ReachGame();
        WaitLoaded(1001, 1);
        Assert.Equal(FirstEntryCutscene, cinema.curCinemaId);
        Assert.True(StepUntil(() => cinema.cutsceneState == ECutsceneStateType.ECutsceneState_Playing, 900), "the cutscene never started: " + cinema.cutsceneState);

        var info = cinema.curCutsceneInfo!;
        var director = info.cutscene!;
        var npc = info.Transform.Find("npc")!.Owner.GetComponent<CutsceneNpc>()!;
        var worldCamera = Tovrin.Engine.Camera.Main!;
        var keep = Environment.GetEnvironmentVariable("TOVRIN_CUTSCENE_SHOTS") is { Length: > 0 } folder ? folder : Path.GetTempPath();
        var shots = new[] { "flying.png", "arrived.png", "after.png" }.Select(n => Path.Combine(keep, "cutscene-" + n)).ToArray();
        Vector3 npcMidway = default;
        int culledDuring;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            Assert.True(RunUntil(host, () => director.Time >= 3.0), "the cutscene did not reach 3 s");
            host.RequestScreenshot(shots[0]);
            Assert.True(host.RunFrame());
            npcMidway = npc.Transform.LocalPosition;
            culledDuring = worldCamera.CullingMask;

            Assert.True(RunUntil(host, () => director.Time >= 6.2), "the cutscene did not reach 6.2 s");
            host.RequestScreenshot(shots[1]);
            Assert.True(host.RunFrame());

            Assert.True(RunUntil(host, () => cinema.cutsceneState == ECutsceneStateType.ECutsceneState_None), "the cutscene never ended");
            for (var i = 0; i < 4; i++)
            {
                host.RunFrame();
            }

            host.RequestScreenshot(shots[2]);
            Assert.True(host.RunFrame());
        }

        // While it played the world camera drew nothing; the guard ran from (-10, -9) toward the fountain and the line was shown.
        Assert.Equal(0, culledDuring);
        Assert.InRange(npcMidway.X, -9.5f, -5f);
        Assert.Contains("PlayCutsceneCaption", scripts);
        Assert.NotEqual(0, worldCamera.CullingMask);
        Assert.False(info.IsAlive());

        // The server heard it: the finish report and the role's record that it has seen the cutscene.
        Assert.True(StepUntilLive(() => Scene.FinishedCinemas.Contains(FirstEntryCutscene)), "no finish report reached the sandbox");
        var role = EntityManager.GetInstance().userEntity!.entityID;
        Assert.True(StepUntilLive(() => Scene.FrontDataOf(role)?.cinema_data.Contains(FirstEntryCutscene) == true), "the sandbox kept no record of the cutscene");

        using var flying = new Screenshot(shots[0]);
        using var arrived = new Screenshot(shots[1]);
        using var after = new Screenshot(shots[2]);

        // The cutscene camera shows the city from above: sky at the top, paving and buildings below, many colours.
        var sky = flying.Average(0, 0, Width, Height / 12);
        Assert.True(sky.Z > sky.X + 0.2f, $"the top of the flight is not sky: {sky}");
        Assert.True(flying.DistinctColours(0, 0, Width, Height) > 200);

        // It moves: the second picture is of another part of the plaza; after the end the world camera's view is back.
        Assert.True(Changed(flying, arrived) > Width * Height / 4, "the camera did not move between the two pictures");
        Assert.True(Changed(arrived, after) > Width * Height / 4, "the world camera's view did not come back");
        Assert.True(after.DistinctColours(0, 0, Width, Height) > 200);
    }

    private static bool RunUntil(WindowHost host, Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            host.RunFrame();
        }

        return condition();
    }

    private static int Changed(Screenshot a, Screenshot b) =>
        a.Region(0, 0, Width, Height).Zip(b.Region(0, 0, Width, Height)).Count(static p => Distance(p.First, p.Second) > 40);

    private static int Distance(uint p, uint q) =>
        Math.Abs((int)((p >> 16) & 0xFF) - (int)((q >> 16) & 0xFF)) + Math.Abs((int)((p >> 8) & 0xFF) - (int)((q >> 8) & 0xFF)) + Math.Abs((int)(p & 0xFF) - (int)(q & 0xFF));
}
