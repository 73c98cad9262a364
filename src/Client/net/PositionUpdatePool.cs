using PBProto;

namespace Tovrin.Net;

/// <summary>
/// Position updates decoded into reused records: a crowd sends them several times a second each, the most frequent
/// message of a scene, and a fresh record with its position and flight direction for each one was garbage on the
/// processing thread. An update is taken there and given back once its handler returned (or once a newer update of
/// the same entity made it unneeded). The reader takes the wire format as the contract states it (unknown fields
/// skipped, a field given twice read last-wins, absent fields at their defaults and absent records as none) and refuses
/// what does not parse, as the general decoder does.
/// </summary>
public sealed class PositionUpdatePool : IRecordPool<PBMsgSceneEntityPosUpdateNotify>
{
    private const int KeptUpdates = 8192;
    private const string What = "a position update";

    private readonly SpareQueue<PBMsgSceneEntityPosUpdateNotify> m_updates = new();
    private readonly SpareQueue<PBPosition> m_positions = new();
    private readonly SpareQueue<PBVector3> m_directions = new();

    public PBMsgSceneEntityPosUpdateNotify Decode(ReadOnlySpan<byte> body)
    {
        var update = m_updates.TryTake() ?? new PBMsgSceneEntityPosUpdateNotify();
        try
        {
            Read(body, update);
            return update;
        }
        catch
        {
            Return(update);
            throw;
        }
    }

    public void Return(PBMsgSceneEntityPosUpdateNotify record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.pos is { } pos)
        {
            m_positions.Return(pos, KeptUpdates);
            record.pos = null;
        }

        if (record.fly_dir is { } dir)
        {
            m_directions.Return(dir, KeptUpdates);
            record.fly_dir = null;
        }

        m_updates.Return(record, KeptUpdates);
    }

    private void Read(ReadOnlySpan<byte> body, PBMsgSceneEntityPosUpdateNotify update)
    {
        update.Resetentity_id();
        update.Resetangle();
        update.Resetspeed();
        var pos = 0;
        while (pos < body.Length)
        {
            switch (WireFormat.ReadTag(body, ref pos, What))
            {
                case (1, WireFormat.Varint):
                    update.entity_id = unchecked((int)WireFormat.ReadVarint(body, ref pos, What));
                    break;
                case (2, WireFormat.LengthDelimited):
                    var position = update.pos ??= Fresh(m_positions.TryTake());
                    ReadXyz(WireFormat.ReadLengthDelimited(body, ref pos, What), position, null);
                    break;
                case (3, WireFormat.Fixed32):
                    update.angle = WireFormat.ReadFloat(body, ref pos, What);
                    break;
                case (4, WireFormat.Fixed32):
                    update.speed = WireFormat.ReadFloat(body, ref pos, What);
                    break;
                case (5, WireFormat.LengthDelimited):
                    var direction = update.fly_dir ??= Fresh(m_directions.TryTake());
                    ReadXyz(WireFormat.ReadLengthDelimited(body, ref pos, What), null, direction);
                    break;
                case (_, var wire):
                    WireFormat.Skip(body, ref pos, wire, What);
                    break;
            }
        }
    }

    // A position or a vector: three floats, each field optional. A record given twice merges, as the contract says.
    private static void ReadXyz(ReadOnlySpan<byte> body, PBPosition? position, PBVector3? vector)
    {
        var pos = 0;
        while (pos < body.Length)
        {
            switch (WireFormat.ReadTag(body, ref pos, What))
            {
                case (var field and >= 1 and <= 3, WireFormat.Fixed32):
                    var value = WireFormat.ReadFloat(body, ref pos, What);
                    if (position != null)
                    {
                        _ = field switch { 1 => position.x = value, 2 => position.y = value, _ => position.z = value };
                    }
                    else if (vector != null)
                    {
                        _ = field switch { 1 => vector.x = value, 2 => vector.y = value, _ => vector.z = value };
                    }

                    break;
                case (_, var wire):
                    WireFormat.Skip(body, ref pos, wire, What);
                    break;
            }
        }
    }

    private static PBPosition Fresh(PBPosition? spare)
    {
        if (spare is null)
        {
            return new PBPosition();
        }

        spare.Resetx();
        spare.Resety();
        spare.Resetz();
        return spare;
    }

    private static PBVector3 Fresh(PBVector3? spare)
    {
        if (spare is null)
        {
            return new PBVector3();
        }

        spare.Resetx();
        spare.Resety();
        spare.Resetz();
        return spare;
    }
}
