using System.Globalization;
using System.Text;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Tests.UI;
using Xunit.Abstractions;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The demo's head bars on the demo's head panel, through the real facade, fed by the game connection's notices
/// (decoded and dispatched as the receive road does) to the script's own handlers: what a crowd that keeps entering
/// and leaving view leaves behind, and what hostile names cost.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class HeadBarChurnTests(ITestOutputHelper output) : PanelFixture
{
    private const int InView = 196656;
    private const int OutOfView = 196672;
    private const int Players = 20;
    private const float Step = 0.1f;

    [Fact]
    public void Twenty_players_entering_and_leaving_view_ten_times_a_second_for_30_s_leave_nothing_behind()
    {
        var host = OpenHeadPanel();
        var entered = InViewNotice(i => "player" + i.ToString(CultureInfo.InvariantCulture));
        var left = OutOfViewNotice();

        // Two seconds of churn first, so that pools, lists and the layouts' room have grown to what churn needs.
        for (int i = 0; i < 20; i++)
        {
            ReEnter(host, entered, left);
        }

        var (start, startScripts) = (Measure(), ScriptHeap(host));
        for (int i = 0; i < 300; i++)
        {
            ReEnter(host, entered, left);
        }

        var (end, endScripts) = (Measure(), ScriptHeap(host));
        output.WriteLine($"managed {start.Managed / 1024} KB -> {end.Managed / 1024} KB, scripts' heap {(long)startScripts / 1024} KB -> {(long)endScripts / 1024} KB, "
            + $"objects {start.Objects} -> {end.Objects}, components {start.Components} -> {end.Components}, resident {start.Resident >> 20} MB -> {end.Resident >> 20} MB");

        // What can be told in the process: the managed heap and the scripts' native heap, each within a tenth of its start.
        Assert.Equal(Players, PanelManager.HeadRoot.ChildCount);
        Assert.Equal((start.Objects, start.Components), (end.Objects, end.Components));
        Assert.InRange(end.Managed, 0, start.Managed * 1.1);
        Assert.InRange(endScripts, 0, startScripts * 1.1);
    }

    // With the names' cap lifted the labels get the whole 23 KB, and what they cost is the text road's own: a few
    // hundred bytes a character (294 MB a name before, when each tag's empty quad went five times through the outline).
    [Theory]
    [InlineData(ServerText.DefaultNameMaxChars, 50L << 20)]
    [InlineData(100_000, Players * 23_001L * 200)]
    public void Twenty_players_named_with_1000_nested_tags_cost_under_50_MB_and_under_200_bytes_a_character_uncut(int nameCap, long budget)
    {
        ServerText.NameMaxChars = nameCap;
        var host = OpenHeadPanel();
        var before = Measure();

        // 23 KB each: 1,000 nested, closed colour tags around one letter.
        var name = new StringBuilder().Insert(0, "<color=#ff0000>", 1000).Append('x').Insert(15001, "</color>", 1000).ToString();
        Deliver(InView, InViewNotice(_ => name));
        Beat(host);
        Stepping.StepSettled(3);

        var after = Measure();
        output.WriteLine($"name cap {nameCap}: managed {before.Managed >> 20} MB -> {after.Managed >> 20} MB, resident {before.Resident >> 20} MB -> {after.Resident >> 20} MB, "
            + $"{(after.Managed - before.Managed) / Players / Math.Min(name.Length, nameCap)} bytes a shown character, the bar's own included");
        Assert.Equal(Players, PanelManager.HeadRoot.ChildCount);
        Assert.All(PanelManager.HeadRoot.Children, c => Assert.InRange(c.Owner.GetComponentInChildren<Tovrin.Engine.UI.Text>()!.Content.Length, 1, ServerText.NameMaxChars));
        Assert.InRange(after.Managed - before.Managed, long.MinValue, budget);
    }

    /// <summary>The demo head panel from its template and its script, started and past start-up.</summary>
    private LuaManager OpenHeadPanel()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "HeadPanel", layer = 0 });
        var sources = Path.GetDirectoryName(ScriptFixtures.DemoSources)!;
        Template("HeadPanel", File.ReadAllText(Path.Combine(sources, "packages", "prefab", "ui", "panel", "headpanel", "headpanel.json")));
        Start();
        NetManager.GetInstance().UseClient(new FakeNet());

        // The script hears the frame beat through the base script's event; here the test beats it after each notice.
        var host = Lua("Game = { OnInitOK = function() end }\nbeats = {}\nUpdateBeat = { Add = function(_, fn) beats[#beats + 1] = fn end }\n"
            + "function Beat() for _, beat in ipairs(beats) do beat(0.1) end end");
        foreach (var script in (string[])[Path.Combine("UI", "PanelBase.lua"), Path.Combine("Logic", "CallMethodFromHost.lua"), Path.Combine("UI", "HeadPanel.lua")])
        {
            host.lua!.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, script)), "=" + script);
        }

        Open("HeadPanel");
        host.lua!.DoString("Game.OnInitOK()");
        return host;
    }

    private static byte[] InViewNotice(Func<int, string> name)
    {
        var notice = new PBMsgSceneEntityInEyeshotNotify();
        for (int i = 0; i < Players; i++)
        {
            notice.entity_list.Add(new PBEntityData
            {
                entity_id = 20000 + i,
                entity_type = 1,
                pos = new PBPosition { x = i, z = 5 },
                role_main_data = new PBRoleMainData { role_id = 20000 + i, role_name = name(i) },
            });
        }

        return ContractModel.Serialize(notice);
    }

    private static byte[] OutOfViewNotice()
    {
        var notice = new PBMsgSceneEntityOutEyeshotNotify { entity_id = [.. Enumerable.Range(20000, Players)] };
        return ContractModel.Serialize(notice);
    }

    // A tenth of a second: everyone leaves view, everyone comes back, the script's beat makes their bars, a frame runs.
    private static void ReEnter(LuaManager host, byte[] entered, byte[] left)
    {
        Deliver(OutOfView, left);
        Deliver(InView, entered);
        Beat(host);
        HeadlessHost.Step(Step);
    }

    private static void Beat(LuaManager host) => host.CallFunction("Beat");

    // What the receive road does with a frame's body: decode it for the handlers, then dispatch it on the main thread.
    private static void Deliver(int id, byte[] body)
    {
        MessageDataFactory.DeserializeMessageData(id, body, body.Length, out var data, out var toLua);
        MessageDataFactory.DispatcherMessageData(id, data, toLua);
    }

    // Bytes in use in the scripts' state after a full collection.
    private static double ScriptHeap(LuaManager host) => 1024 * (double)host.lua!.DoString("collectgarbage('collect') return collectgarbage('count')")[0]!;

    private static (long Managed, int Objects, int Components, long Resident) Measure()
    {
        int objects = 0, components = 0;
        foreach (var root in Scene.Roots)
        {
            objects += root.GetComponentsInChildren<Transform>(includeInactive: true).Length;
            components += root.GetComponentsInChildren<Component>(includeInactive: true).Length;
        }

        long managed = GC.GetTotalMemory(forceFullCollection: true);
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return (managed, objects, components, process.WorkingSet64);
    }
}
