using PBProto;
using Tovrin.Net;

/// <summary>
/// Fight reports decoded into reused records: a fight sends several reports a frame, and a fresh record, its actions
/// and their parameter arrays for each one were most of a fighting frame's garbage. A report is taken on the
/// processing thread and given back once its handler returned, its actions to their own spares with their
/// parameter arrays (an array is reused while its length repeats, else swapped for a spare of the right length). The reader takes the
/// wire format as the contract states it (unknown fields skipped, parameters packed or not) and refuses what does
/// not parse, as the general decoder does. The handlers read what they need while the report is theirs; nobody keeps it.
/// </summary>
public sealed class FightReportPool : IRecordPool<PBFightReport>
{
    // A report of more actions than this is refused: no fight sends one, and a bad length must not size a list.
    public const int MaxActions = 4096;

    // Spare parameter arrays are kept by length up to this; longer ones (rare) are made when needed.
    private const int MaxKeptLength = 32;
    private const int KeptReports = 256;
    private const int KeptActions = 4096;
    private const int KeptPerLength = 1024;
    private const string What = "a fight report";

    private readonly SpareQueue<PBFightReport> m_reports = new();
    private readonly SpareQueue<PBFightAction> m_actions = new();
    private readonly SpareQueue<long[]>[] m_arrays = [.. Enumerable.Range(0, MaxKeptLength + 1).Select(_ => new SpareQueue<long[]>())];

    public PBFightReport Decode(ReadOnlySpan<byte> body)
    {
        var report = m_reports.TryTake() ?? new PBFightReport();
        try
        {
            Read(body, report.fight_action);
            return report;
        }
        catch
        {
            Return(report);
            throw;
        }
    }

    public void Return(PBFightReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        foreach (var action in report.fight_action)
        {
            if (action != null)
            {
                m_actions.Return(action, KeptActions);
            }
        }

        report.fight_action.Clear();
        m_reports.Return(report, KeptReports);
    }

    private void Read(ReadOnlySpan<byte> body, List<PBFightAction> actions)
    {
        var pos = 0;
        while (pos < body.Length)
        {
            var (field, wire) = WireFormat.ReadTag(body, ref pos, What);
            if (field != 1 || wire != WireFormat.LengthDelimited)
            {
                WireFormat.Skip(body, ref pos, wire, What);
                continue;
            }

            var fields = WireFormat.ReadLengthDelimited(body, ref pos, What);
            if (actions.Count >= MaxActions)
            {
                throw new InvalidDataException($"a fight report of more than {MaxActions} actions");
            }

            var action = m_actions.TryTake() ?? new PBFightAction();
            actions.Add(action);
            ReadAction(fields, action);
        }
    }

    // Two passes over the action: the first counts its parameters, so the array is sized once.
    private void ReadAction(ReadOnlySpan<byte> body, PBFightAction action)
    {
        action.Resetaction_type();
        action.Resetactor_id();
        var values = action.action_param = Sized(action.action_param, ReadFields(body, action, null));
        ReadFields(body, action, values);
    }

    private static int ReadFields(ReadOnlySpan<byte> body, PBFightAction action, long[]? values)
    {
        var count = 0;
        var pos = 0;
        while (pos < body.Length)
        {
            switch (WireFormat.ReadTag(body, ref pos, What))
            {
                case (1, WireFormat.Varint):
                    action.action_type = (EFightActionType)unchecked((int)WireFormat.ReadVarint(body, ref pos, What));
                    break;
                case (2, WireFormat.Varint):
                    action.actor_id = unchecked((int)WireFormat.ReadVarint(body, ref pos, What));
                    break;
                case (3, WireFormat.Varint):
                    Value(values, count++, WireFormat.ReadVarint(body, ref pos, What));
                    break;
                case (3, WireFormat.LengthDelimited):
                    var packed = WireFormat.ReadLengthDelimited(body, ref pos, What);
                    for (var at = 0; at < packed.Length;)
                    {
                        Value(values, count++, WireFormat.ReadVarint(packed, ref at, What));
                    }

                    break;
                case (_, var wire):
                    WireFormat.Skip(body, ref pos, wire, What);
                    break;
            }
        }

        return count;
    }

    private static void Value(long[]? values, int index, ulong value)
    {
        if (values != null)
        {
            values[index] = unchecked((long)value);
        }
    }

    // The action's own array when its length is right, else a spare of the length (the old one kept for another).
    private long[] Sized(long[]? current, int length)
    {
        if (current?.Length == length)
        {
            return current;
        }

        if (current is { Length: > 0 and <= MaxKeptLength })
        {
            m_arrays[current.Length].Return(current, KeptPerLength);
        }

        return length == 0 ? [] : (length <= MaxKeptLength ? m_arrays[length].TryTake() : null) ?? new long[length];
    }
}
