namespace Tovrin.Lua.Protobuf.Pbc;

/// <summary>
/// What a script holds a handle to (a message or a pattern): its slot, the environment it was made in, and for
/// a root the slots of the sub-messages handed out under it, which go when it goes.
/// </summary>
internal abstract class PbcObject
{
    private List<int>? m_childSlots;

    /// <summary>Slot of its handle once a script was given one (0 before).</summary>
    public int Slot { get; set; }

    /// <summary>The environment a root was made in (null for sub-messages and for objects no script holds).</summary>
    public PbcEnv? Env { get; set; }

    /// <summary>The object that deleting frees, with everything under it.</summary>
    public virtual PbcObject Root => this;

    public IReadOnlyList<int> ChildSlots => m_childSlots ?? (IReadOnlyList<int>)[];

    public void AddChild(int slot) => (m_childSlots ??= []).Add(slot);

    public void ClearChildren() => m_childSlots?.Clear();
}
