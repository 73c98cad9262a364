using System.Numerics;

namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class ConfAnimationFxSet
{
    public ConfAnimationFxSet()
    {
        effectID_list = [];
        specialEffectID_list = [];
    }
}

public partial class ConfEffect
{
    private ParsedOnce<Vector3> m_StickOffset;

    /// <summary>The stick offset of <see cref="fx_StickOffestPos"/>, parsed on the first read.</summary>
    public Vector3 stickOffestPos => m_StickOffset.Get(fx_StickOffestPos, TypeParser.Vector3OrZero);
}

/// <summary>
/// A value computed from a record's text field on its first read and kept: a record is shared by every reader,
/// so its text is parsed once, and a later change of the text in the same object is not seen. Never stored.
/// Held in a mutable field (never readonly), so the first read updates the record's own copy.
/// </summary>
internal struct ParsedOnce<T>
{
    private bool m_Parsed;
    private T m_Value;

    public ParsedOnce(T initial) => m_Value = initial;

    public T Get(string? text, Func<string?, T> parse)
    {
        if (!m_Parsed)
        {
            m_Value = parse(text);
            m_Parsed = true;
        }

        return m_Value;
    }
}
