using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Lua.Protobuf;

/// <summary>
/// A <c>pb.Slice</c>: bytes read through a view (start, end, cursor) with a stack of saved views, so that a
/// script can enter a nested value and leave it again. Offsets are 0-based here; the Lua side shows them 1-based.
/// </summary>
internal sealed class PbSlice
{
    private readonly List<(int Position, int Start, int End)> m_saved = [];
    private byte[] m_data = [];
    private int m_position;
    private int m_start;
    private int m_end;

    /// <summary>The current view.</summary>
    public ReadOnlySpan<byte> View => m_data.AsSpan(m_start, m_end - m_start);

    /// <summary>The unread rest of the current view.</summary>
    public ReadOnlySpan<byte> Remaining => m_data.AsSpan(m_position, m_end - m_position);

    /// <summary>Cursor within the current view.</summary>
    public int Position
    {
        get => m_position - m_start;
        set => m_position = m_start + Math.Clamp(value, 0, m_end - m_start);
    }

    /// <summary>Views in the stack, the current one included (1 for a fresh slice).</summary>
    public int Level => m_saved.Count + 1;

    /// <summary>Takes a copy of the data; the view is bytes [start, end) of it.</summary>
    public void Reset(ReadOnlySpan<byte> data, int start, int end)
    {
        m_data = data.ToArray();
        m_saved.Clear();
        m_position = m_start = start;
        m_end = end;
    }

    /// <summary>Reads a length-delimited value at the cursor and makes it the view; false when there is none.</summary>
    public bool Enter()
    {
        var r = new WireReader(View) { Position = Position };
        if (!r.TryReadLengthDelimited(out ReadOnlySpan<byte> value, out _))
        {
            return false;
        }

        int bodyStart = m_start + r.Position - value.Length;
        m_saved.Add((m_start + r.Position, m_start, m_end));
        m_position = m_start = bodyStart;
        m_end = bodyStart + value.Length;
        return true;
    }

    /// <summary>Makes bytes [start, end) of the current view the view (the cursor stays where it was in the old one).</summary>
    public void Enter(int start, int end)
    {
        m_saved.Add((m_position, m_start, m_end));
        int from = m_start + start, to = m_start + end;
        m_position = m_start = from;
        m_end = Math.Max(from, to);
    }

    /// <summary>Goes back <paramref name="count"/> views (never past the first); returns the level reached.</summary>
    public int Leave(int count)
    {
        for (; count > 0 && m_saved.Count > 0; count--)
        {
            (m_position, m_start, m_end) = m_saved[^1];
            m_saved.RemoveAt(m_saved.Count - 1);
        }

        return Level;
    }

    /// <summary>Cursor, start and end (0-based, end exclusive) of one level, 1 being the first.</summary>
    public (int Position, int Start, int End) LevelInfo(int level) =>
        level == Level ? (m_position, m_start, m_end) : m_saved[level - 1];
}
