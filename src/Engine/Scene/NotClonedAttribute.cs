namespace Tovrin.Engine;

/// <summary>Marks a component field that <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/> leaves at its default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}
