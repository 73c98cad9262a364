using System.Numerics;
using PBProto;
using ProtoBuf;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Net;

namespace Tovrin.Tests.Combat;

/// <summary>
/// A steady fighting frame allocates nothing: 30 characters each hit the next, every report cut, decoded and
/// dispatched as the wire hands it over, its actions played, the floating texts raised and the entities updated.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class CombatAllocationTests : CastFixture
{
    private const int Fighters = 30;
    private const int Report = (int)FIGHT_MOD_MSGID.MSGID_FIGHT_REPORT_NOTIFY;
    private const float Dt = 1f / 30f;
    private readonly byte[][] m_reports = new byte[Fighters][];

    [Fact]
    public void A_steady_frame_of_30_fighters_allocates_nothing()
    {
        new FightMsgHandler().RegisterMsgHandler();
        AddUser();
        for (var i = 0; i < Fighters; i++)
        {
            Monster(100 + i, new Vector3(i % 6 * 3f, 0, i / 6 * 3f)).propertyModule.SetCurrentHp(1_000_000_000, true);
        }

        // The recording script double boxes every call; a real script call with an int argument does not.
        ScriptCalls.ObserveCalls(null);
        ScriptCalls.AnswerCalls(null);
        long empty = Allocations.Total(Empty);
        for (var i = 0; i < Fighters; i++)
        {
            m_reports[i] = Encode(100 + i, 100 + ((i + 1) % Fighters));
        }

        var played = 0;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_AddHeadDynamicInfo, _ => played++);
        Allocations.AssertNone("a frame of 30 fighters' reports", Frame, empty);
        Assert.True(played > 0, "the player's hits raised no floating text");
    }

    private static void Empty()
    {
        ZhanbaoManager.GetInstance().DoUpdate(Dt);
        ClientEventManager.GetInstance().OnUpdate(Dt);
        EntityManager.GetInstance().UpdateAllEntities(Time.GameTime, Dt);
        HeadlessHost.Step(Dt);
    }

    private void Frame()
    {
        foreach (var bytes in m_reports)
        {
            MessageDataFactory.DeserializeMessageData(Report, bytes, bytes.Length, out var data, out var toLua);
            MessageDataFactory.DispatcherMessageData(Report, data, toLua);
        }

        Empty();
    }

    // The skill applied and begun, three hits on the targets from the first, the cast's end; the player's hits float.
    private static byte[] Encode(int caster, int firstTarget)
    {
        var report = new PBFightReport();
        Add(report, EFightActionType.EFightAction_ApplySkill, caster, 10010);
        Add(report, EFightActionType.EFightAction_CastSkillBegin, caster, 10010, firstTarget);
        for (var i = 0; i < 3; i++)
        {
            var target = 100 + ((firstTarget - 100 + i) % Fighters);
            Add(report, EFightActionType.EFightAction_Damage, caster == 100 ? UserID : caster, target, (long)EFightDamageType.EFightDamage_Normal, 10, 999_000 - i);
        }

        Add(report, EFightActionType.EFightAction_CastSkillEnd, caster, 10010);
        return ContractModel.Serialize((IExtensible)report);
    }

    private static void Add(PBFightReport report, EFightActionType type, int actor, params long[] parameters) =>
        report.fight_action.Add(new PBFightAction { action_type = type, actor_id = actor, action_param = parameters });
}
