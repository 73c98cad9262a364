using System.Runtime.CompilerServices;

namespace Tovrin.Common.ClientEvent;

/// <summary>
/// One event of the client bus. The bus owns and pools these: the object handed to a handler is valid only
/// during that call.
/// </summary>
public class ClientEvent
{
    /// <summary>Parameters the typed pushes carry without a list (the list form takes any number).</summary>
    public const int MaxTypedParameters = 4;

    private int m_EventID = -1;
    private float m_TimeLock;
    private object?[]? m_EventParams;

    // The typed form: references in slots, primitives and enums as their bits with their type, so a frequent
    // event (a floating text per hit) is raised without a list or a box.
    private readonly object?[] m_refs = new object?[MaxTypedParameters];
    private readonly long[] m_bits = new long[MaxTypedParameters];
    private readonly Type?[] m_bitTypes = new Type?[MaxTypedParameters];
    private int m_typedCount;

    public int eventID => m_EventID;

    public float timelock
    {
        get => m_TimeLock;
        set => m_TimeLock = value;
    }

    /// <summary>Parameter <paramref name="index"/> as a <typeparamref name="T"/>; the default value when missing or of another type.</summary>
    public T? GetParameter<T>(int index)
    {
        if (m_typedCount > 0)
        {
            if (index < 0 || index >= m_typedCount)
            {
                return default;
            }

            if (m_bitTypes[index] is not { } type)
            {
                return m_refs[index] is T reference ? reference : default;
            }

            // Asked as what it was raised as: read back from its bits; as anything else (object), the boxed value.
            return type == typeof(T) ? Unsafe.As<long, T>(ref m_bits[index]) : Box(type, m_bits[index]) is T boxed ? boxed : default;
        }

        var args = m_EventParams;
        if (args == null || index < 0 || index >= args.Length)
        {
            return default;
        }

        return args[index] is T value ? value : default;
    }

    public void Reset()
    {
        m_EventID = -1;
        m_TimeLock = 0f;
        m_EventParams = null;
        Array.Clear(m_refs);
        Array.Clear(m_bitTypes);
        m_typedCount = 0;
    }

    public void SetEvent(int eventId, float timeLock) => SetEvent(eventId, timeLock, null);

    public void SetEvent(int eventId, float timeLock, object?[]? arms)
    {
        m_EventID = eventId;
        m_TimeLock = timeLock;
        m_EventParams = arms;
        m_typedCount = 0;
    }

    /// <summary>Sets typed parameter <paramref name="index"/>; the typed parameters then stand in for any list.</summary>
    internal void SetParameter<T>(int index, T value)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)MaxTypedParameters, nameof(index));
        if (typeof(T).IsPrimitive || typeof(T).IsEnum)
        {
            m_bits[index] = 0;
            Unsafe.As<long, T>(ref m_bits[index]) = value;
            m_bitTypes[index] = typeof(T);
            m_refs[index] = null;
        }
        else
        {
            m_refs[index] = value;
            m_bitTypes[index] = null;
        }

        m_typedCount = Math.Max(m_typedCount, index + 1);
        m_EventParams = null;
    }

    private static object? Box(Type type, long bits) => type.IsEnum ? Enum.ToObject(type, bits) : Type.GetTypeCode(type) switch
    {
        TypeCode.Boolean => bits != 0,
        TypeCode.Char => (char)bits,
        TypeCode.SByte => (sbyte)bits,
        TypeCode.Byte => (byte)bits,
        TypeCode.Int16 => (short)bits,
        TypeCode.UInt16 => (ushort)bits,
        TypeCode.Int32 => (int)bits,
        TypeCode.UInt32 => (uint)bits,
        TypeCode.Int64 => bits,
        TypeCode.UInt64 => (ulong)bits,
        TypeCode.Single => BitConverter.Int32BitsToSingle((int)bits),
        TypeCode.Double => BitConverter.Int64BitsToDouble(bits),
        _ => null,
    };
}
