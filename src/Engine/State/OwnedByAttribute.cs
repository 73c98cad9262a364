namespace Tovrin.Engine;

/// <summary>
/// Declares a static property whose value a state owner holds, with a constant default: the build writes the
/// holder and the accessors (tools/Generators), so
/// <code>
/// [OwnedBy&lt;NetStatics&gt;(40)] public static partial int frameDisCount { get; set; }
/// </code>
/// is <c>NetStatics.Own(40)</c> behind a property that reads and writes its value. A default that is no constant
/// (an object made per reset, a teardown) is written out by hand with <see cref="StateOwner{TOwner}.OwnNew{T}"/>.
/// </summary>
/// <typeparam name="TOwner">The state owner that resets the value.</typeparam>
/// <param name="initial">The value a fresh process starts with, and every reset puts back.</param>
[AttributeUsage(AttributeTargets.Property, Inherited = false)]
public sealed class OwnedByAttribute<TOwner>(object? initial) : Attribute
    where TOwner : StateOwner<TOwner>
{
    public object? Initial { get; } = initial;
}
