namespace Tovrin.Engine;

/// <summary>
/// Marks a plain record held in a component's field as copied with each clone: its fields are copied the way
/// component fields are, so an object reference inside it points into the clone rather than at the template.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ClonedByValueAttribute : Attribute;
