using System.Numerics;
using PBProto;
using ProtoBuf;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Net;

namespace Tovrin.Testing;

/// <summary>
/// A frame in which 30 characters each hit the next: every fighter's report (the skill applied and begun, three hits,
/// the cast's end) decoded and dispatched as the wire hands it over, through the fight handler into its reused
/// records, its actions played, the floating texts the player's hits raise handed on and the entities updated. The
/// first fighter's hits are the local player's (id <see cref="UserId"/>), whom the caller adds. The fight gate and the
/// fight benchmark both run it.
/// </summary>
public sealed class FightScenario
{
    public const int Fighters = 30;
    public const int FirstFighter = 100;
    public const int UserId = 1;
    public const float Dt = 1f / 30f;
    private const int ReportId = (int)FIGHT_MOD_MSGID.MSGID_FIGHT_REPORT_NOTIFY;

    private readonly byte[][] m_reports = new byte[Fighters][];

    /// <summary>
    /// The fighters standing in rows of six, each made by <paramref name="fighter"/> (id, position; a plain NPC by
    /// default) with HP no fight here ends, their reports encoded and the fight handler registered.
    /// </summary>
    public FightScenario(Func<int, Vector3, CharacterEntity>? fighter = null)
    {
        fighter ??= static (id, pos) => EntityFixture.Add<NPCEntity>(id, EEntityType.NPC, pos: pos);
        new FightMsgHandler().RegisterMsgHandler();
        for (var i = 0; i < Fighters; i++)
        {
            fighter(FirstFighter + i, new Vector3(i % 6 * 3f, 0, i / 6 * 3f)).propertyModule.SetCurrentHp(1_000_000_000, true);
        }

        for (var i = 0; i < Fighters; i++)
        {
            var caster = FirstFighter + i;
            m_reports[i] = Encode(Report(caster, FirstFighter + ((i + 1) % Fighters), 3, hitter: i == 0 ? UserId : caster));
        }
    }

    /// <summary>The frame's reports as the wire brings them, one a fighter.</summary>
    public IReadOnlyList<byte[]> Reports => m_reports;

    /// <summary>One frame: every report received, then the frame's updates (<see cref="Settle"/>).</summary>
    public void Frame()
    {
        foreach (var bytes in m_reports)
        {
            MessageDataFactory.DeserializeMessageData(ReportId, bytes, bytes.Length, out var data, out var toLua);
            MessageDataFactory.DispatcherMessageData(ReportId, data, toLua);
        }

        Settle();
    }

    /// <summary>The frame without reports: the played actions, the client's events and the entities updated, and the engine's frame.</summary>
    public static void Settle()
    {
        ZhanbaoManager.GetInstance().DoUpdate(Dt);
        ClientEventManager.GetInstance().OnUpdate(Dt);
        EntityManager.GetInstance().UpdateAllEntities(Time.GameTime, Dt);
        HeadlessHost.Step(Dt);
    }

    /// <summary>
    /// A report of <paramref name="caster"/>'s skill: applied and begun, <paramref name="hits"/> hits on the fighters
    /// from <paramref name="firstTarget"/> on (by <paramref name="hitter"/>, the caster unless told), an HP change when
    /// there are many hits, the cast's end.
    /// </summary>
    public static PBFightReport Report(int caster, int firstTarget, int hits, int hitter = 0)
    {
        var report = new PBFightReport();
        Add(report, EFightActionType.EFightAction_ApplySkill, caster, 10010);
        Add(report, EFightActionType.EFightAction_CastSkillBegin, caster, 10010, firstTarget);
        for (var i = 0; i < hits; i++)
        {
            var target = FirstFighter + ((firstTarget - FirstFighter + i) % Fighters);
            Add(report, EFightActionType.EFightAction_Damage, hitter == 0 ? caster : hitter, target, (long)EFightDamageType.EFightDamage_Normal, 10, 999_000 - i);
        }

        if (hits > 3)
        {
            Add(report, EFightActionType.EFightAction_HpChange, firstTarget, 999_000, 1_000_000);
        }

        Add(report, EFightActionType.EFightAction_CastSkillEnd, caster, 10010);
        return report;
    }

    public static byte[] Encode(PBFightReport report) => ContractModel.Serialize((IExtensible)report);

    private static void Add(PBFightReport report, EFightActionType type, int actor, params long[] parameters) =>
        report.fight_action.Add(new PBFightAction { action_type = type, actor_id = actor, action_param = parameters });
}
