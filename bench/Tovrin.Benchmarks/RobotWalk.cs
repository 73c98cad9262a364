using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Net;

namespace Tovrin.Benchmarks;

/// <summary>
/// Writes a recording of a steady walk for the robots-per-machine measurement: one move report every quarter
/// second for the given time, framed and scrambled as the client sends them, so each robot keeps moving for as
/// long as the measurement runs.
/// </summary>
internal static class RobotWalk
{
    private const float StepSeconds = 0.25f;

    public static int Write(string path, string secondsText)
    {
        if (!float.TryParse(secondsText, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds is <= 0 or > 86400)
        {
            throw new ArgumentException("robot-walk FILE SECONDS: SECONDS must be from 0 to 86400, not " + secondsText);
        }

        return Write(path, seconds, static t => new Vector3(10 + (t % 20), 0, 5), 4f);
    }

    /// <summary>A walk round a circle of <paramref name="radius"/> metres about <paramref name="centre"/>, at a steady 2 m a second.</summary>
    public static int WriteCircle(string path, float seconds, Vector3 centre, float radius) =>
        Write(path, seconds, t => centre + new Vector3(MathF.Cos(t * 2f / radius) * radius, 0f, MathF.Sin(t * 2f / radius) * radius), 2f);

    private static int Write(string path, float seconds, Func<float, Vector3> at, float speed)
    {
        var record = new PBRobotSendingRecord();
        ushort sequence = 0;
        for (var t = 0f; t < seconds; t += StepSeconds)
        {
            var p = at(t);
            var body = ContractModel.Serialize(new PBMsgSceneEntityMoveReport
            {
                pos = new PBPosition { x = p.X, y = p.Y, z = p.Z },
                speed = speed,
            });
            var frame = new byte[FrameLayout.UplinkHeaderSize + body.Length];
            FrameLayout.WriteUplinkHeader(frame, new UplinkHeader(1, 0, sequence, frame.Length, (int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MOVE_REPORT));
            body.CopyTo(frame, FrameLayout.UplinkHeaderSize);
            MessageProcessHelper.EncryptBuff(frame, 0, frame.Length);
            sequence = FrameLayout.NextSequence(sequence);
            record.packet.Add(new PBRobotSendingPacket { sending_time = t, sending_data = frame });
        }

        RobotRecordFile.Write(path, record);
        return record.packet.Count;
    }
}
