using Tovrin.Engine;

/// <summary>A marker the templates place; it holds nothing and does nothing.</summary>
public sealed class UIDepth : Component
{
}
