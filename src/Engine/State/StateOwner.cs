namespace Tovrin.Engine;

/// <summary>
/// The owner of one subsystem's process-wide state. A state owner is named by a type that derives from this one
/// (<c>internal abstract class NetStatics : StateOwner&lt;NetStatics&gt;;</c>); each static of the subsystem registers
/// once, where it is declared, with the default it starts from:
/// <code>
/// private static readonly Owned&lt;int&gt; s_count = NetStatics.Own(40);
/// private static readonly Owned&lt;List&lt;Client&gt;&gt; s_live = NetStatics.OwnNew(() => new List&lt;Client&gt;(), ShutDown);
/// </code>
/// <see cref="Reset"/> (and <see cref="StateOwners.ResetAll"/>, for every state owner at once) puts each piece back to its
/// default, as a fresh process would have it. The game never resets a state owner; tests do.
/// </summary>
public abstract class StateOwner<TOwner>
    where TOwner : StateOwner<TOwner>
{
    [ProcessWide("the owner's list of what it owns: reset walks it, never replaces it")]
    private static readonly OwnerState s_state = StateOwners.Add(typeof(TOwner));

    /// <summary>
    /// Owns a value whose default is <paramref name="initial"/>: a number, a flag, a string, a delegate, or null.
    /// A mutable object would be shared by every reset, so it needs <see cref="OwnNew{T}"/>.
    /// </summary>
    /// <param name="initial">The value a fresh process starts with, and every reset puts back.</param>
    /// <param name="release">Lets go of the current value first when the state owner resets (unsubscribes, closes).</param>
    public static Owned<T> Own<T>(T initial, Action<T>? release = null)
    {
        if (initial is not null && !typeof(T).IsValueType && initial is not (string or Delegate or Type))
        {
            throw new ArgumentException(
                $"{typeof(TOwner).Name}: a {initial.GetType().Name} default would be shared across resets; own it with OwnNew",
                nameof(initial));
        }

        return s_state.Add(new Owned<T>(initial, release));
    }

    /// <summary>Owns a value made by <paramref name="create"/>, now and again at every reset (lists, tables, objects).</summary>
    /// <param name="create">Makes the value a fresh process starts with; called again at every reset.</param>
    /// <param name="release">Lets go of the current value first when the state owner resets (destroys, disposes).</param>
    public static Owned<T> OwnNew<T>(Func<T> create, Action<T>? release = null)
    {
        ArgumentNullException.ThrowIfNull(create);
        return s_state.Add(new Owned<T>(create, release));
    }

    /// <summary>Puts this state owner alone back to its defaults.</summary>
    public static void Reset() => StateOwners.Reset([s_state]);
}
