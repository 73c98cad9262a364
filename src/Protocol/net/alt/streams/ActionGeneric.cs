using System.Diagnostics.CodeAnalysis;
using Tovrin.Engine;

namespace J8Network;

/// <summary>
/// A pooled holder of one length-prefixed payload: <see cref="Set"/> copies a message's payload in,
/// <see cref="Pack"/> writes it with its length in front, <see cref="Unpack"/> reads such a payload back.
/// </summary>
public class ActionGeneric : Action
{
    private static readonly Owned<bool> s_ServerSide = ProtocolStatics.Own(false);

    public bool AllowExceedingMaxSize;
    protected BitMemStream _Message = new(false);
    protected uint _MessageLength;

    public ActionGeneric() => Code = ACTION_GENERIC_CODE;

    /// <summary>True in a process that plays the server's side of the payloads.</summary>
    public static bool ServerSide
    {
        get => s_ServerSide.Value;
        set => s_ServerSide.Value = value;
    }

    /// <summary>The payload's length in bytes.</summary>
    public uint MessageLength => _MessageLength;

    /// <summary>Bits: a 32-bit length and the payload.</summary>
    public override uint Size() => (_MessageLength * 8) + 32;

    public override void Reset()
    {
        AllowExceedingMaxSize = false;
        _MessageLength = 0;
        _Message.Reset();
    }

    /// <summary>Copies the payload of <paramref name="message"/> (from index 4) in; the holder then reads it.</summary>
    public virtual void Set(BitMemStream message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _MessageLength = (uint)message.Length();
        _Message.Reset();
        _Message.SetReading(true);
        _Message.LoadBytes(message.Buffer(), MemStream.HeaderSize, (int)_MessageLength);
    }

    /// <summary>The payload's length (unsigned 32-bit), then its bytes.</summary>
    public override void Pack(ref BitMemStream to)
    {
        ArgumentNullException.ThrowIfNull(to);
        var buffer = _Message.Buffer();
        var length = _MessageLength;
        to.SerialBufferWithSize(ref buffer, MemStream.HeaderSize, ref length);
    }

    /// <summary>Reads a length and that many payload bytes; a payload larger than the holder's buffer fails.</summary>
    public override void Unpack(ref BitMemStream from)
    {
        ArgumentNullException.ThrowIfNull(from);
        _Message.SetReading(true);
        _Message.Clear();
        uint length = 0;
        from.Serial(ref length);
        var buffer = _Message.BufferToFill(length);
        from.SerialBuffer(ref buffer, MemStream.HeaderSize, length);
        _MessageLength = length;
        _Message.Invert();
    }

    /// <summary>The payload, ready to read from its start.</summary>
    public BitMemStream Get()
    {
        _Message.SetReading(true);
        _Message.Clear();
        return _Message;
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The pool's factory keeps its documented name.")]
    public static ActionGeneric create() => new();
}
