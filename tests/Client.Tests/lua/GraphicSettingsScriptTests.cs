using Tovrin.Engine;
using Tovrin.Lua;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The demo scripts' answer to the frame monitor: two low steps lower the graphics the owners keep (resolution,
/// anti-aliasing, bloom, effect level, players shown) once, five good steps put the device's choices back.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class GraphicSettingsScriptTests : LuaHostFixture
{
    private readonly PerformanceMonitor m_monitor;
    private readonly GraphicToggleSetting m_graphics;
    private readonly LuaState m_lua;

    public GraphicSettingsScriptTests()
    {
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        m_graphics = camera.AddComponent<GraphicToggleSetting>();
        m_monitor = PerformanceMonitor.Create();
        m_monitor.InitParams(20, 25, 3, 2, 4, true);
        m_lua = CreateHost().lua!;
        m_lua.DoString(BaseScript, "=LuaBase.lua");
        foreach (var script in (string[])[Path.Combine("Logic", "CallMethodFromHost.lua"), Path.Combine("Logic", "GraphicSettings.lua")])
        {
            m_lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, script)), "=" + script);
        }

        // The device's choices as the host hands them over, and as the settings stand.
        m_lua.DoString("CallMethodFromHost.SystemSettingInitGraphic(0, 1, 2, 3, false, true, false)\n"
            + "CallMethodFromHost.SystemSettingInitFixed(3, 20, 8)");
        SystemSettingManager.SetAntiLevel(2);
        SystemSettingManager.SetBloom(true);
        SystemSettingManager.SetFxLevel(3);
        SystemSettingManager.SetPlayerCount(8);
    }

    private (float Resolution, int Anti, bool Bloom, int Fx, int Players) Shown() =>
        (m_graphics.s_resolution_scale, m_graphics.s_anti, m_graphics.s_enable_bloom, FxManager.s_FxLevel,
            EntityManager.GetInstance().maxPlayerCount);

    private void Samples(int fps, int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_monitor.Evaluate(fps);
        }
    }

    [Fact]
    public void Two_low_steps_lower_the_graphics_once_and_five_good_steps_bring_the_devices_choices_back()
    {
        var chosen = Shown();
        Assert.Equal((1f, 2, true, 3, 8), chosen);

        Samples(15, 3);
        Assert.Equal(chosen, Shown());
        Samples(15, 3);
        Assert.Equal((0.75f, 0, false, 0, 2), Shown());
        Assert.Contains(Logs.Entries, e => e.Message.Contains("Graphics lowered", StringComparison.Ordinal));

        // The settings stay lowered through more low steps and through good steps short of recovery.
        Samples(15, 6);
        Samples(30, 12);
        Assert.Equal((0.75f, 0, false, 0, 2), Shown());

        Samples(30, 3);
        Assert.Equal(chosen, Shown());
    }

    [Fact]
    public void A_setting_already_lighter_than_the_light_set_stays_as_it_was()
    {
        m_lua.DoString("CallMethodFromHost.SystemSettingInitGraphic(0, 0.5, 0, 0, false, false, false)\n"
            + "CallMethodFromHost.SystemSettingInitFixed(0, 20, 1)");
        SystemSettingManager.SetResolution(0.5f);
        SystemSettingManager.SetPlayerCount(1);

        Samples(15, 6);

        Assert.Equal((0.5f, 0, false, 0, 1), Shown());
        Samples(30, 15);
        Assert.Equal((0.5f, 0, false, 0, 1), Shown());
    }
}
