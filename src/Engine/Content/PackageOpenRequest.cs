namespace Tovrin.Engine;

/// <summary>An asynchronous package open; <see cref="Package"/> is null when the file was no valid package.</summary>
public sealed class PackageOpenRequest : AsyncOperation
{
    internal PackageOpenRequest(string file) => File = file;

    public string File { get; }

    public ContentPackage? Package { get; private set; }

    /// <summary>Why the package could not be opened, or null.</summary>
    public string? Error { get; private set; }

    internal void Deliver(ContentPackage? result, string? reason)
    {
        Package = result;
        Error = reason;
        Progress = 1f;
        Finish();
    }
}
