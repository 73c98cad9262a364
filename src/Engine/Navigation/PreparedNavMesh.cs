namespace Tovrin.Engine;

/// <summary>
/// A navigation mesh built from checked data (<see cref="NavMesh.Prepare"/>, on any thread) and not live yet: no query
/// sees it until <see cref="NavMesh.AddNavMeshData(PreparedNavMesh)"/> takes it on the main thread. Disposed before that,
/// it is released; once taken, disposing it does nothing.
/// </summary>
public sealed class PreparedNavMesh : IDisposable
{
    private uint m_handle;

    internal PreparedNavMesh(NavMeshData data, uint handle)
    {
        Data = data;
        m_handle = handle;
    }

    public NavMeshData Data { get; }

    public void Dispose()
    {
        var handle = Interlocked.Exchange(ref m_handle, 0);
        if (handle != 0)
        {
            NavMesh.Report("release", NavigationNative.MeshDestroy(handle));
        }
    }

    /// <summary>The handle, now the caller's.</summary>
    internal uint Take()
    {
        var handle = Interlocked.Exchange(ref m_handle, 0);
        return handle != 0 ? handle : throw new InvalidOperationException("the prepared navigation mesh was already taken or released");
    }
}
