namespace J8Network;

/// <summary>A pooled message object: its code names the kind, its slot and priority place it in a send schedule.</summary>
public class Action
{
    public const byte ACTION_POSITION_CODE = 0;
    public const byte ACTION_GENERIC_CODE = 1;
    public const byte INVALID_SLOT = 255;

    public byte Code;
    public byte Slot = INVALID_SLOT;
    public uint Priority = 1;
    protected uint _Timeout;
    protected uint _GameCycle;

    /// <summary>The packed size in bits.</summary>
    public virtual uint Size() => 0;

    public virtual void Reset()
    {
    }

    public virtual void Serial(IStream s)
    {
    }

    public virtual void Pack(ref BitMemStream to)
    {
    }

    public virtual void Unpack(ref BitMemStream from)
    {
    }

    public virtual bool IsContinuous() => false;
}
