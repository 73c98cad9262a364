namespace Tovrin.Engine;

/// <summary>
/// Marks a static field that deliberately outlives every state owner reset: a cache of data that never changes once
/// built, a table interned once, a handle to a native library, a lock. The reason says why sharing it across
/// resets is safe; state that a test could observe changing belongs to a state owner instead.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class ProcessWideAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
