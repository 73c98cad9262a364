/*
 * Checks when ResourceManager runs its unload passes and which caches each kind reaches. The
 * constructor hooks s_OnUnloadStep: m_steps collects the step names in order, and m_passes the
 * game time of each "audio" step, which stands for one pass. Play moves game time on and calls
 * ResourceManager.Update each frame, as automatic passes start from there. The times in the tests
 * are absolute game seconds.
 */
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Resource.Caches;

[Collection(TestWorld.Collection)]
public sealed class UnloadPolicyTests : CacheFixture
{
    private readonly List<string> m_steps = [];
    private readonly List<float> m_passes = [];

    public UnloadPolicyTests()
    {
        ResourceManager.s_OnUnloadStep = step =>
        {
            m_steps.Add(step);
            if (step == "audio")
            {
                m_passes.Add(Tovrin.Engine.Time.GameTime);
            }
        };
    }

    /// <summary>Runs the game root's per-frame call for a span of game time, a quarter second a frame.</summary>
    private static void Play(float untilSeconds, Action? eachFrame = null)
    {
        // The argument is a point in game time and not a length, so Play(200) after Play(100) runs
        // 100 seconds more. The small tolerance keeps a rounding error from adding a frame.
        while (Tovrin.Engine.Time.GameTime < untilSeconds - 1e-4f)
        {
            // Time advances before the update, so a pass due at 120 is seen and recorded in the
            // frame that reaches 120.
            HeadlessHost.Step(0.25f);
            eachFrame?.Invoke();
            ResourceManager.Update();
        }
    }

    [Fact]
    public void TheFirstAutomaticPassIsAt120SecondsThenEveryMinute()
    {
        Play(250);

        Assert.Equal([120f, 180f, 240f], m_passes);
    }

    [Fact]
    public void OutsideAMainCityTheDeviceIntervalApplies()
    {
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { scene_type = PBProto.ESceneType.EScene_Solo };
        // The interval is in minutes: passes follow 180 seconds apart, at 120, 300 and 480. The
        // first still comes at 120, whatever the interval.
        ResourceManager.s_FixedUnloadTime = 3;

        Play(500);

        Assert.Equal([120f, 300f, 480f], m_passes);
    }

    [Fact]
    public void AUIPassAt100SecondsMovesTheFirstAutomaticPassTo160()
    {
        Play(100);
        // A pass asked for by hand reschedules too: 100 + 60 = 160, and the one after, at 220,
        // lies beyond the end of the run.
        ResourceManager.UnloadRes(EUnloadResType.EUnloadRes_UI);
        Play(200);

        Assert.Equal([100f, 160f], m_passes);
    }

    [Fact]
    public void AnIntervalOfZeroIsRaisedToTheMinimum()
    {
        // The minimum is 30 seconds, which gives 120, 150 and 180 with the next at 210.
        ResourceManager.s_CityFixedUnloadTime = 0;

        Play(200);

        Assert.Equal([120f, 150f, 180f], m_passes);
    }

    [Fact]
    public void SwitchedOffPassesDoNothingAndDoNotReschedule()
    {
        ResourceManager.s_EnableUnload = false;
        Play(130);
        Assert.Empty(m_passes);
        Assert.Equal(120f, ResourceManager.s_NextUnloadTime);

        ResourceManager.s_EnableUnload = true;
        ResourceManager.UnloadRes(EUnloadResType.EUnloadRes_Scene);
        // Unloading is on again, yet this scene pass takes no step; EachKindOfPassReachesItsCaches
        // sets s_EnableSameSceneUnLoad before it expects any.
        Assert.Empty(m_steps);
        Assert.Equal(120f, ResourceManager.s_NextUnloadTime);

        ResourceManager.s_EnableUnload = false;
        // The complete clear does not obey s_EnableUnload and reaches the bundles even when passes
        // are switched off.
        ResourceManager.UnLoadAllRes(false);
        Assert.Contains("bundles", m_steps);
    }

    [Theory]
    [InlineData(EUnloadResType.EUnloadRes_None, "audio,bundles")]
    [InlineData(EUnloadResType.EUnloadRes_Auto, "actors,effects,audio,bundles")]
    [InlineData(EUnloadResType.EUnloadRes_Scene, "actors,effects,audio,bundles")]
    [InlineData(EUnloadResType.EUnloadRes_UI, "actors,effects,ui textures,audio,bundles,engine assets")]
    public void EachKindOfPassReachesItsCaches(EUnloadResType kind, string steps)
    {
        ResourceManager.s_EnableSameSceneUnLoad = true;

        ResourceManager.UnloadRes(kind);

        Assert.Equal(steps.Split(','), m_steps);
    }

    [Fact]
    public void TheCompleteClearRunsInItsOrderAndReschedules()
    {
        // Moves the clock off zero, so the expected 60.25 shows that the next pass is counted from
        // the current time.
        HeadlessHost.Step(0.25f);
        var panels = PanelCoreManager.GetInstance().clearUselessCount;

        ResourceManager.UnLoadAllRes(true);

        Assert.Equal(["actors", "effects", "panels", "ui textures", "audio", "cutscenes", "bundles", "camera", "ui scenes"], m_steps);
        Assert.Equal(panels + 1, PanelCoreManager.GetInstance().clearUselessCount);
        Assert.Equal(60.25f, ResourceManager.s_NextUnloadTime);
    }

    [Fact]
    public void LowMemoryWarningsAreSpacedThirtySeconds()
    {
        ResourceManager.RegisterLowDel();
        // Registering twice must leave one handler, or the three warnings would log six messages.
        ResourceManager.RegisterLowDel();

        Play(20);
        Application.RaiseLowMemory();
        Play(40);
        Application.RaiseLowMemory();
        Play(50);
        Application.RaiseLowMemory();

        Assert.Equal(3, Logs.Entries.Count(e => e.Message == "OnLowMemory"));
        // The warning at 20 comes too early and the one at 50 is only 10 seconds after the pass at
        // 40. Both are logged but start no pass.
        Assert.Equal([40f], m_passes);
        Assert.Equal(40f, ResourceManager.s_LastActionLowMemTime);
    }
}
