namespace Tovrin.Engine.UI;

/// <summary>An element a parent layout group leaves out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
