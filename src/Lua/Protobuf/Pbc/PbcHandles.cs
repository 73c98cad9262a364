namespace Tovrin.Lua.Protobuf.Pbc;

/// <summary>What a light handle of the module stands for.</summary>
internal enum PbcHandleKind
{
    Env = 1,
    ReadMessage = 2,
    WriteMessage = 3,
    Pattern = 4,

    // The encoded bytes of a write message: shares the message's slot, so it goes stale with it.
    Buffer = 5,

    // What the collection hook of an environment holds (the module's full userdata points at it).
    Collector = 6,
}

/// <summary>
/// The objects scripts hold as light userdata. A handle is a number, never an address: kind, slot and a
/// generation packed into 32 bits, so that every handle value is one the interpreter accepts as light
/// userdata and a handle whose object was freed (or one that never came from here) is refused, not followed.
/// Freed slots are reused oldest first, so a stale handle rarely meets its slot's next owner.
/// </summary>
internal sealed class PbcHandles
{
    private const int KindBits = 3;
    private const int SlotBits = 20;
    private const int GenerationBits = 32 - KindBits - SlotBits;
    private const uint KindMask = (1u << KindBits) - 1;
    private const uint SlotMask = (1u << SlotBits) - 1;
    private const uint GenerationMask = (1u << GenerationBits) - 1;

    /// <summary>Slot 0 is never used, so no handle packs to a small number that looks like a flag.</summary>
    public const int MaxLive = (1 << SlotBits) - 1;

    private readonly List<Entry> m_entries = [default];
    private readonly Queue<int> m_free = new();

    /// <summary>Handles alive now (objects the scripts can still reach through one).</summary>
    public int LiveCount { get; private set; }

    /// <summary>Gives the object a slot; its handle is <see cref="HandleOf"/> with the object's kind.</summary>
    public int Add(PbcHandleKind kind, object target)
    {
        int slot;
        if (m_free.Count > 0)
        {
            slot = m_free.Dequeue();
        }
        else
        {
            if (m_entries.Count > MaxLive)
            {
                throw new LuaScriptException($"too many live protobuf objects ({MaxLive}); delete the ones no longer used");
            }

            slot = m_entries.Count;
            m_entries.Add(default);
        }

        Entry old = m_entries[slot];
        uint generation = (old.Generation + 1) & GenerationMask;
        if (generation == 0)
        {
            generation = 1;
        }

        m_entries[slot] = new Entry(kind, generation, target);
        LiveCount++;
        return slot;
    }

    /// <summary>The object in a live slot; null for a free one.</summary>
    public object? Get(int slot) => slot > 0 && slot < m_entries.Count ? m_entries[slot].Target : null;

    public uint HandleOf(int slot, PbcHandleKind kind) =>
        (m_entries[slot].Generation << (KindBits + SlotBits)) | ((uint)slot << KindBits) | (uint)kind;

    /// <summary>Frees a slot; its handles go stale. False when it was free already.</summary>
    public bool Free(int slot)
    {
        if (slot <= 0 || slot >= m_entries.Count || m_entries[slot].Target == null)
        {
            return false;
        }

        Entry e = m_entries[slot];
        m_entries[slot] = e with { Target = null };
        m_free.Enqueue(slot);
        LiveCount--;
        return true;
    }

    /// <summary>
    /// The object a handle value stands for. The kind in the handle must be <paramref name="kind"/> (a buffer
    /// handle finds its write message).
    /// </summary>
    public HandleLookup Find(ulong value, PbcHandleKind kind, out object? target)
    {
        target = null;
        if (value == 0 || value > uint.MaxValue)
        {
            return HandleLookup.Foreign;
        }

        uint v = (uint)value;
        var found = (PbcHandleKind)(v & KindMask);
        int slot = (int)((v >> KindBits) & SlotMask);
        uint generation = v >> (KindBits + SlotBits);
        if (found is < PbcHandleKind.Env or > PbcHandleKind.Collector || slot == 0 || slot >= m_entries.Count)
        {
            return HandleLookup.Foreign;
        }

        if (found != kind)
        {
            return HandleLookup.OtherKind;
        }

        Entry e = m_entries[slot];
        PbcHandleKind owner = kind == PbcHandleKind.Buffer ? PbcHandleKind.WriteMessage : kind;
        if (e.Target == null || e.Generation != generation || e.Kind != owner)
        {
            return HandleLookup.Stale;
        }

        target = e.Target;
        return HandleLookup.Found;
    }

    /// <summary>The kind packed into a handle value (for error texts); 0 when the value is not one of ours.</summary>
    public static PbcHandleKind KindOf(ulong value) =>
        value is 0 or > uint.MaxValue ? 0 : (PbcHandleKind)(value & KindMask);

    private readonly record struct Entry(PbcHandleKind Kind, uint Generation, object? Target);
}

internal enum HandleLookup
{
    Found,
    Stale,
    OtherKind,
    Foreign,
}
