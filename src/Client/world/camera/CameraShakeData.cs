/// <summary>One axis track of a camera shake: sine cycles of a starting amplitude that changes per cycle, after a delay.</summary>
public sealed class CameraShakeData
{
    /// <summary>Amplitude of the first cycle, world units.</summary>
    public float range;

    /// <summary>Seconds of one cycle.</summary>
    public float cycleTime;

    /// <summary>Seconds before the track starts; each play waits it anew (the slot counts it down, not the record).</summary>
    public float delayTime;

    public float cycleCount;

    /// <summary>Amplitude change per completed cycle (negative decays).</summary>
    public float cycleDelta;

    /// <summary>The axis slot: 0 x, 1 y, 2 z.</summary>
    public int type;
}
