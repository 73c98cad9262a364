using BenchmarkDotNet.Attributes;
using PBProto;
using Tovrin.Engine;
using Tovrin.Testing;

namespace Tovrin.Benchmarks;

/// <summary>
/// Fight reports as the client meets them: decoding one report of 20 entries and playing it (the skill applied, the
/// cast begun, 16 hits with their HP, an HP change and the cast's end) on 30 characters, and a frame in which all 30
/// characters fight (the gate's <see cref="FightScenario"/>: each frame's reports decoded and played through the fight
/// handler, the entities updated). Reports are read as the client reads them, into the fight handler's reused records.
/// The baselines are the raw protobuf-net decoding of the same bytes. One operation is one report, or one frame.
/// </summary>
[MemoryDiagnoser]
public class CombatBenchmarks
{
    private readonly FightReportPool m_pool = new();
    private FightScenario m_fight = null!;
    private byte[] m_report = [];

    [GlobalSetup]
    public void Setup()
    {
        Tovrin.Common.GameTables.Configure();
        EntityFixture.AddUser(FightScenario.UserId);
        m_fight = new FightScenario();
        HeadlessHost.Step(0f);
        m_report = FightScenario.Encode(FightScenario.Report(FightScenario.UserId, FightScenario.FirstFighter, 16));

        // Warm the action pools and the handlers.
        for (int i = 0; i < 20; i++)
        {
            PlayReport();
            Frame();
        }
    }

    [Benchmark(Baseline = true)]
    public int DecodeReport() => ContractModel.Deserialize<PBFightReport>(m_report).fight_action.Count;

    /// <summary>One report of 20 entries decoded, parsed into pooled actions and played.</summary>
    [Benchmark]
    public int PlayReport()
    {
        var report = m_pool.Decode(m_report);
        ZhanbaoManager.GetInstance().ZhanbaoReceive(report);
        var count = report.fight_action.Count;
        m_pool.Return(report);
        ZhanbaoManager.GetInstance().DoUpdate(FightScenario.Dt);

        // The floating texts the player's hits raise reach their listeners.
        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().OnUpdate(FightScenario.Dt);
        return count;
    }

    /// <summary>The same report read into the reused records.</summary>
    [Benchmark]
    public int DecodeReportPooled()
    {
        var report = m_pool.Decode(m_report);
        var count = report.fight_action.Count;
        m_pool.Return(report);
        return count;
    }

    /// <summary>The least a fighting frame must do: decode every fighter's report.</summary>
    [Benchmark]
    public int DecodeFrame()
    {
        var count = 0;
        foreach (var bytes in m_fight.Reports)
        {
            count += ContractModel.Deserialize<PBFightReport>(bytes).fight_action.Count;
        }

        return count;
    }

    /// <summary>A frame in which 30 characters each hit the next: every report decoded and played, the entities and skills updated.</summary>
    [Benchmark]
    public int Frame()
    {
        m_fight.Frame();
        return m_fight.Reports.Count;
    }
}
