namespace Tovrin.Engine;

/// <summary>An asynchronous read of a built-in resource; <see cref="Asset"/> is null when there is none.</summary>
public sealed class BuiltinResourceRequest : AsyncOperation
{
    internal BuiltinResourceRequest(string path) => Path = path;

    public string Path { get; }

    public ContentAsset? Asset { get; private set; }

    internal void Deliver(ContentAsset? result)
    {
        Asset = result;
        Finish();
    }
}
