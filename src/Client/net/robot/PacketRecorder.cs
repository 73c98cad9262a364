using Tovrin.Engine;

/// <summary>
/// Writes a session's outgoing frames to a ".robot" recording. The client's send thread hands each frame over
/// as it goes on the wire (scrambled and sequenced, as a robot must replay it), so every member locks.
/// </summary>
public sealed class PacketRecorder
{
    private readonly Lock m_lock = new();
    private PBRobotSendingRecord? m_Record;
    private long m_StartStamp;

    public bool IsRecording
    {
        get
        {
            lock (m_lock)
            {
                return m_Record != null;
            }
        }
    }

    /// <summary>Frames recorded so far.</summary>
    public int Count
    {
        get
        {
            lock (m_lock)
            {
                return m_Record?.packet.Count ?? 0;
            }
        }
    }

    public void StartRecord()
    {
        lock (m_lock)
        {
            m_Record = new PBRobotSendingRecord();

            // Offsets come from the monotonic clock: a clock change while recording cannot reorder the frames.
            m_StartStamp = SystemClock.Timestamp;
        }

        Log.Info("---Start Recording---");
    }

    /// <summary>Appends a copy of the first <paramref name="len"/> bytes with its offset; nothing while not recording.</summary>
    public void RecordPacket(byte[] buffer, int len)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (m_lock)
        {
            if (m_Record == null || len <= 0 || len > buffer.Length || m_Record.packet.Count >= RobotRecordFile.MaxPackets)
            {
                return;
            }

            m_Record.packet.Add(new PBRobotSendingPacket
            {
                sending_time = (float)SystemClock.Elapsed(m_StartStamp).TotalSeconds,
                sending_data = buffer.AsSpan(0, len).ToArray(),
            });
        }
    }

    /// <summary>Writes the recording to <paramref name="path"/> (replacing the file) and drops it; false, logged, when it cannot be written.</summary>
    public bool StopRecord(string path)
    {
        PBRobotSendingRecord? record;
        lock (m_lock)
        {
            record = m_Record;
            m_Record = null;
        }

        if (record == null)
        {
            return true;
        }

        try
        {
            RobotRecordFile.Write(path, record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Recording not written to {path}: {e.Message}");
            return false;
        }

        Log.Info($"---Stop Record--- {record.packet.Count} frames to {path}");
        return true;
    }
}
