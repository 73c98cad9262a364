namespace Tovrin.Engine;

/// <summary>
/// One layer of a controller: its states, the one it starts in and its weight over the layers below. A layer above
/// the first moves only the bones its current clips move, overriding the layers below by its weight.
/// </summary>
public sealed class AnimatorControllerLayer
{
    private readonly int[] m_fullPathHashes;

    public AnimatorControllerLayer(string name, IReadOnlyList<AnimatorState> states, int defaultState = 0, float defaultWeight = 1f)
    {
        ArgumentNullException.ThrowIfNull(states);
        if (states.Count > 0 && (uint)defaultState >= (uint)states.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(defaultState), $"layer \"{name}\" has no state {defaultState}");
        }

        Name = name ?? "";
        States = [.. states];
        DefaultState = defaultState;
        DefaultWeight = float.IsFinite(defaultWeight) ? Math.Clamp(defaultWeight, 0f, 1f) : 1f;
        m_fullPathHashes = [.. States.Select(s => Animator.StringToHash(Name + "." + s.Name))];
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public int DefaultState { get; }

    public float DefaultWeight { get; }

    /// <summary>The hash of "layer.state", the state's full path.</summary>
    public int FullPathHash(int state) => m_fullPathHashes[state];

    /// <summary>The index of the state with this short-name or full-path hash, or -1.</summary>
    public int IndexOf(int stateHash)
    {
        for (int i = 0; i < States.Count; i++)
        {
            if (States[i].NameHash == stateHash || m_fullPathHashes[i] == stateHash)
            {
                return i;
            }
        }

        return -1;
    }
}
