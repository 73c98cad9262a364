/*
 * Compares FightReportPool with the general protobuf decoder and checks that its records are
 * reused. Reports are encoded with ContractModel or written out as bytes, decoded by the pool and
 * turned into text for comparison. Return hands a report back, after which the next Decode may
 * refill the same objects, so nothing read from a returned report may be relied on.
 */
using PBProto;
using ProtoBuf;

namespace Tovrin.Tests.Combat;

/// <summary>Fight reports read into reused records: what the general decoder reads, the records reused, bad bodies refused.</summary>
public sealed class FightReportPoolTests
{
    private readonly FightReportPool m_pool = new();

    private static byte[] Encode(params PBFightAction[] actions)
    {
        var report = new PBFightReport();
        report.fight_action.AddRange(actions);
        return ContractModel.Serialize((IExtensible)report);
    }

    /// <summary>
    /// Flattens a report to one line so that two reports compare by content, not by reference. An
    /// action type without a name prints as its number, so 999 is compared too.
    /// </summary>
    private static string Text(PBFightReport report) =>
        string.Join(" | ", report.fight_action.Select(a => $"{a.action_type} {a.actor_id} [{string.Join(",", a.action_param)}]"));

    [Fact]
    public void A_report_reads_as_the_general_decoder_reads_it_and_its_records_come_back_reused()
    {
        var bytes = Encode(
            new PBFightAction { action_type = EFightActionType.EFightAction_Damage, actor_id = 7, action_param = [100, 0, -150, long.MaxValue] },
            new PBFightAction { action_type = (EFightActionType)999, actor_id = -3 },
            new PBFightAction { action_type = EFightActionType.EFightAction_CastSkillEnd, actor_id = 7, action_param = [10010] });
        var first = m_pool.Decode(bytes);
        // Copies the action references before the report is returned, because the report object
        // and its records are refilled by the next Decode.
        var actions = first.fight_action.ToArray();
        var parameters = actions[0].action_param;
        Assert.Equal(Text(ContractModel.Deserialize<PBFightReport>(bytes)), Text(first));

        // Given back, the same records carry the next report; an absent field reads as its default again.
        m_pool.Return(first);
        // Leaves out action_type, so a value left over from the earlier report would show in the
        // text. It has four parameters, as many as the first action had, and the test expects that
        // same parameter storage back.
        var next = m_pool.Decode(Encode(new PBFightAction { actor_id = 9, action_param = [1, 2, 3, 4] }));
        Assert.Same(first, next);
        Assert.Equal("EFightAction_None 9 [1,2,3,4]", Text(next));
        // Accepts any of the three earlier records, so the order in which the pool hands them out
        // is not fixed here.
        Assert.Contains(next.fight_action[0], actions);
        Assert.Same(parameters, next.fight_action[0].action_param);
    }

    [Fact]
    public void Packed_parameters_and_unknown_fields_read_as_the_contract_says()
    {
        // action 1: type 4 (varint), actor 5, parameters packed [1, 300], an unknown fixed32 and an unknown string.
        byte[] action = [0x08, 0x04, 0x10, 0x05, 0x1A, 0x03, 0x01, 0xAC, 0x02, 0x25, 1, 2, 3, 4, 0x32, 0x01, 0x41, 0x18, 0x07];
        byte[] body = [0x0A, (byte)action.Length, .. action, 0x15, 9, 9, 9, 9];

        Assert.Equal(Text(ContractModel.Deserialize<PBFightReport>(body)), Text(m_pool.Decode(body)));
        // The 7 stands outside the packed list, as a single value of the same field at the end of
        // the action; it is appended to 1 and 300 instead of replacing them.
        Assert.Equal("EFightAction_Damage 5 [1,300,7]", Text(m_pool.Decode(body)));
    }

    [Theory]
    [InlineData("a number cut short", new byte[] { 0x0A, 0x02, 0x08, 0x80 })]
    [InlineData("an action longer than the body", new byte[] { 0x0A, 0x05, 0x08, 0x01 })]
    [InlineData("a packed list past its action", new byte[] { 0x0A, 0x03, 0x1A, 0x04, 0x01 })]
    [InlineData("a group", new byte[] { 0x0B, 0x0C })]
    [InlineData("a number of 11 bytes", new byte[] { 0x08, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })]
    public void A_body_that_does_not_parse_is_refused_and_leaves_the_pool_sound(string why, byte[] body)
    {
        Assert.Throws<InvalidDataException>(() => m_pool.Decode(body));
        // Decodes a good report with the same pool right after the failure, so anything left over
        // from the half-read body would show up in its text.
        var good = Encode(new PBFightAction { actor_id = 1, action_param = [5] });
        Assert.True(Text(m_pool.Decode(good)) == "EFightAction_None 1 [5]", why);
    }
}
