namespace Tovrin.Engine;

/// <summary>
/// An asset read from a package or the built-in resources that is not a scene object template. Assets are
/// shared read-only; unloading their package with all objects marks them unloaded.
/// </summary>
public abstract class ContentAsset
{
    protected ContentAsset(string name) => Name = name;

    public string Name { get; }

    /// <summary>True once the package it came from was unloaded together with its objects.</summary>
    public bool IsUnloaded { get; internal set; }

    public override string ToString() => $"{GetType().Name} {Name}";
}
