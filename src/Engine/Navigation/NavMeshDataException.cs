namespace Tovrin.Engine;

/// <summary>Navigation data that is truncated, of another kind or version, or whose counts and sizes do not fit the bytes.</summary>
public sealed class NavMeshDataException : Exception
{
    public NavMeshDataException(string message)
        : base(message)
    {
    }

    public NavMeshDataException()
    {
    }

    public NavMeshDataException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
