namespace Tovrin.Engine;

/// <summary>
/// One piece of process-wide state, owned by a state owner: it starts at its default and goes back to it when the
/// state owner resets. Made only by <see cref="StateOwner{TOwner}.Own{T}"/> or <see cref="StateOwner{TOwner}.OwnNew{T}"/>, so
/// the default is written once, where the state is declared. <see cref="Value"/> is a plain field reached by
/// reference: reading, writing, <c>ref</c> and <c>Interlocked</c> cost what they cost on a static field.
/// </summary>
public sealed class Owned<T> : IOwned
{
    private readonly Func<T>? m_create;
    private readonly T m_initial;
    private readonly Action<T>? m_release;
    private T m_value;

    internal Owned(T initial, Action<T>? release)
    {
        m_initial = initial;
        m_release = release;
        m_value = initial;
    }

    internal Owned(Func<T> create, Action<T>? release)
    {
        m_create = create;
        m_release = release;
        m_initial = default!;
        m_value = create();
    }

    /// <summary>The current value, by reference.</summary>
    public ref T Value => ref m_value;

    /// <summary>Lets go of this piece alone and puts its default back, as a restart of its owner would.</summary>
    public void Reset()
    {
        IOwned owned = this;
        owned.Release();
        owned.Restore();
    }

    void IOwned.Release() => m_release?.Invoke(m_value);

    void IOwned.Restore() => m_value = m_create is null ? m_initial : m_create();
}
