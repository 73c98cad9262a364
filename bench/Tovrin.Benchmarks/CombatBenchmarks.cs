using System.Numerics;
using BenchmarkDotNet.Attributes;
using PBProto;
using ProtoBuf;
using Tovrin.Engine;

namespace Tovrin.Benchmarks;

/// <summary>
/// Fight reports as the client meets them: decoding one report of 20 entries and playing it (the skill applied, the
/// cast begun, 16 hits with their HP, an HP change and the cast's end) on 30 characters, and a frame in which all 30
/// characters fight (each frame's reports decoded and played, the entities updated). Reports are read as the client
/// reads them, into the fight handler's reused records. The baselines are the raw protobuf-net decoding of the same
/// bytes. One operation is one report, or one frame.
/// </summary>
[MemoryDiagnoser]
public class CombatBenchmarks
{
    public const int Fighters = 30;
    private const float Dt = 1f / 30f;

    private readonly byte[][] m_frameReports = new byte[Fighters][];
    private readonly FightReportPool m_pool = new();
    private byte[] m_report = [];

    [GlobalSetup]
    public void Setup()
    {
        Tovrin.Common.GameTables.Configure();
        var entities = EntityManager.GetInstance();
        entities.AddEntity(1, EEntityType.User, MovementBenchmarks.Record(1, EEntityType.User, Vector3.Zero));
        for (int i = 0; i < Fighters; i++)
        {
            var character = (CharacterEntity)entities.AddEntity(100 + i, EEntityType.NPC, MovementBenchmarks.Record(100 + i, EEntityType.NPC, new Vector3(i % 6 * 3f, 0, i / 6 * 3f)))!;
            character.propertyModule.SetCurrentHp(1_000_000, true);
        }

        HeadlessHost.Step(0f);
        m_report = Encode(Report(1, 100, 16));
        for (int i = 0; i < Fighters; i++)
        {
            m_frameReports[i] = Encode(Report(100 + i, 100 + ((i + 1) % Fighters), 3));
        }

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
        var count = Receive(m_report);
        ZhanbaoManager.GetInstance().DoUpdate(Dt);

        // The floating texts the player's hits raise reach their listeners.
        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().OnUpdate(Dt);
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
        foreach (var bytes in m_frameReports)
        {
            count += ContractModel.Deserialize<PBFightReport>(bytes).fight_action.Count;
        }

        return count;
    }

    /// <summary>A frame in which 30 characters each hit the next: every report decoded and played, the entities and skills updated.</summary>
    [Benchmark]
    public int Frame()
    {
        var count = 0;
        foreach (var bytes in m_frameReports)
        {
            count += Receive(bytes);
        }

        ZhanbaoManager.GetInstance().DoUpdate(Dt);
        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().OnUpdate(Dt);
        EntityManager.GetInstance().UpdateAllEntities(Tovrin.Engine.Time.GameTime, Dt);
        HeadlessHost.Step(Dt);
        return count;
    }

    // As the fight handler takes a report: read into reused records, parsed into pooled actions, given back.
    private int Receive(byte[] bytes)
    {
        var report = m_pool.Decode(bytes);
        ZhanbaoManager.GetInstance().ZhanbaoReceive(report);
        var count = report.fight_action.Count;
        m_pool.Return(report);
        return count;
    }

    private static byte[] Encode(PBFightReport report) => ContractModel.Serialize((IExtensible)report);

    // The skill applied and begun, hits on the targets from the first, an HP change when there are many hits, the cast's end.
    private static PBFightReport Report(int caster, int firstTarget, int hits)
    {
        var report = new PBFightReport();
        Add(report, EFightActionType.EFightAction_ApplySkill, caster, 10010);
        Add(report, EFightActionType.EFightAction_CastSkillBegin, caster, 10010, firstTarget);
        for (int i = 0; i < hits; i++)
        {
            var target = 100 + ((firstTarget - 100 + i) % Fighters);
            Add(report, EFightActionType.EFightAction_Damage, caster, target, (long)EFightDamageType.EFightDamage_Normal, 10, 999_000 - i);
        }

        if (hits > 3)
        {
            Add(report, EFightActionType.EFightAction_HpChange, firstTarget, 999_000, 1_000_000);
        }

        Add(report, EFightActionType.EFightAction_CastSkillEnd, caster, 10010);
        return report;
    }

    private static void Add(PBFightReport report, EFightActionType type, int actor, params long[] parameters) =>
        report.fight_action.Add(new PBFightAction { action_type = type, actor_id = actor, action_param = parameters });
}
