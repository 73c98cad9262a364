namespace Tovrin.Engine;

/// <summary>An asynchronous load of every asset of a package.</summary>
public sealed class AssetLoadRequest : AsyncOperation
{
    public object[] AllAssets { get; private set; } = [];

    public object? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    internal void Deliver(object[] assets)
    {
        AllAssets = assets;
        Finish();
    }
}
