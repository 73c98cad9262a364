namespace Tovrin.Engine;

/// <summary>
/// The common base of scene objects and components. A destroyed object stays a valid reference that reports
/// <see cref="IsDestroyed"/>; code tests liveness with <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    [ProcessWide("ids are unique for the life of the process: restarting them would let a new object share a stale one's id")]
    private static int s_nextId;

    private protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int InstanceId { get; }

    public bool IsDestroyed { get; private set; }

    public abstract string Name { get; set; }

    private protected void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => Name;
}
