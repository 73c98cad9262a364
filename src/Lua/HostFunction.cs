using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tovrin.Engine;
using Tovrin.Lua.Native;

namespace Tovrin.Lua;

/// <summary>
/// What a host function closure carries to the host: its state, its name for error texts and the delegate. A
/// closure reaches it through its slot (a closure of its own in the shim, told apart by its address) or, when it
/// has none, through a handle in its upvalue.
/// </summary>
internal sealed class HostFunction
{
    private static readonly Lock s_slotLock = new();

    [ProcessWide("the shim's slots are one native table for the whole process; states hand theirs back when they close")]
    private static readonly HostFunction?[] s_slots = new HostFunction?[LuaShim.Slots];

    [ProcessWide("the free slots of the process-wide table")]
    private static readonly Stack<int> s_freeSlots = new();

    [ProcessWide("the next never-used slot of the process-wide table")]
    private static int s_nextSlot;

    private GCHandle m_handle;

    public HostFunction(LuaState state, string name, LuaHostFunction function)
    {
        State = state;
        Name = name;
        Function = function;
        Method = function.Target as Binding.HostMethod;
    }

    public LuaState State { get; }

    public string Name { get; }

    public LuaHostFunction Function { get; }

    /// <summary>A class operation's overloads, called directly rather than through the delegate.</summary>
    public Binding.HostMethod? Method { get; }

    /// <summary>Runs the function for one call from Lua.</summary>
    public int Invoke(LuaCall call) => Method is { } method ? method.Dispatch(call) : Function(call);

    /// <summary>The shim slot, or -1.</summary>
    public int Slot { get; private set; } = -1;

    /// <summary>The handle a closure without a slot carries (allocated on first use).</summary>
    public nint Handle
    {
        get
        {
            if (!m_handle.IsAllocated)
            {
                m_handle = GCHandle.Alloc(this);
            }

            return GCHandle.ToIntPtr(m_handle);
        }
    }

    /// <summary>The host function of a slot (the call's own thread published it before pushing its closure); none for -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static HostFunction? OfSlot(int slot) => (uint)slot < (uint)s_slots.Length ? s_slots[slot] : null;

    public static HostFunction? OfHandle(nint handle) => GCHandle.FromIntPtr(handle).Target as HostFunction;

    /// <summary>Takes a slot for this function; false when every slot is in use (the closure then carries a handle).</summary>
    public bool TakeSlot()
    {
        lock (s_slotLock)
        {
            int slot;
            if (s_freeSlots.TryPop(out int free))
            {
                slot = free;
            }
            else if (s_nextSlot < s_slots.Length)
            {
                slot = s_nextSlot++;
            }
            else
            {
                return false;
            }

            s_slots[slot] = this;
            Slot = slot;
            return true;
        }
    }

    /// <summary>Gives the slot and the handle back; the state is closed, so no closure of it can run again.</summary>
    public void Release()
    {
        if (Slot >= 0)
        {
            lock (s_slotLock)
            {
                s_slots[Slot] = null;
                s_freeSlots.Push(Slot);
            }

            Slot = -1;
        }

        if (m_handle.IsAllocated)
        {
            m_handle.Free();
        }
    }
}
