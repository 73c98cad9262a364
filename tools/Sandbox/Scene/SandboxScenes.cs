using System.Collections.Immutable;
using System.IO.Compression;
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Sandbox.Scene;

/// <summary>
/// The demo scenes the scene server runs, by scene id, with their markers read from the client's own scene packages
/// (the description inside each package, not its objects): where players arrive and where the portals stand; and
/// each scene's baked navigation mesh, kept apart from the live meshes a client in the same process walks on.
/// Without the content a scene has no markers and no mesh, and players arrive at its origin.
/// </summary>
public sealed class SandboxScenes : IDisposable
{
    /// <summary>The demo's scene ids and scene assets.</summary>
    public static readonly ImmutableArray<(int Id, string Name)> Demo = [(1001, "city"), (1002, "field"), (1003, "dungeon")];

    private readonly Dictionary<int, (string Name, SceneAsset? Asset)> m_scenes = [];
    private readonly Dictionary<int, PrivateNavMesh> m_meshes = [];

    public SandboxScenes(string? contentFolder, IEnumerable<(int Id, string Name)>? table = null)
    {
        ContentFolder = contentFolder;
        foreach (var (id, name) in table ?? Demo.AsEnumerable())
        {
            m_scenes[id] = (name, Read(contentFolder, name, out var mesh));
            if (mesh != null)
            {
                m_meshes[id] = mesh;
            }
        }
    }

    /// <summary>A scene's navigation mesh; none without content or when the scene has none.</summary>
    public PrivateNavMesh? MeshOf(int sceneId) => m_meshes.GetValueOrDefault(sceneId);

    public void Dispose()
    {
        foreach (var mesh in m_meshes.Values)
        {
            mesh.Dispose();
        }

        m_meshes.Clear();
    }

    public IEnumerable<int> Ids => m_scenes.Keys;

    /// <summary>The packaged content the scenes were read from; none without one.</summary>
    public string? ContentFolder { get; }

    public bool Contains(int sceneId) => m_scenes.ContainsKey(sceneId);

    public string NameOf(int sceneId) => m_scenes.TryGetValue(sceneId, out var scene) ? scene.Name : string.Empty;

    public IReadOnlyList<SceneMarker> Markers(int sceneId) =>
        m_scenes.TryGetValue(sceneId, out var scene) && scene.Asset is { } asset ? asset.Markers : [];

    /// <summary>Where a player arriving in a scene stands: the spawn point of that id, else the first one, else the origin.</summary>
    public (Vector3 Position, float Angle) Arrival(int sceneId, int spawnId)
    {
        var spawns = Markers(sceneId).Where(m => m.Kind == SceneMarkerKind.Spawn).ToList();
        var spawn = spawns.FirstOrDefault(m => m.Id == spawnId) ?? spawns.FirstOrDefault();
        return spawn is null ? (Vector3.Zero, 0f) : (spawn.Position, spawn.Angle);
    }

    /// <summary>The portal a position stands in, in a scene, or none.</summary>
    public SceneMarker? PortalAt(int sceneId, Vector3 position) =>
        Markers(sceneId).FirstOrDefault(m => m.Kind == SceneMarkerKind.Portal && Contains(m.Target)
            && Vector2.Distance(new Vector2(m.Position.X, m.Position.Z), new Vector2(position.X, position.Z)) <= m.Radius);

    private static SceneAsset? Read(string? contentFolder, string name, out PrivateNavMesh? mesh)
    {
        mesh = null;
        if (string.IsNullOrEmpty(contentFolder))
        {
            return null;
        }

        var file = Path.Combine(contentFolder, "DataAndroid", "scenes", name + ".bundle");
        try
        {
            using var zip = ZipFile.OpenRead(file);
            var descriptor = PackageDescriptor.Parse(ReadEntry(zip, PackageDescriptor.FileName));
            var info = descriptor.Assets.FirstOrDefault(a => a.Kind == AssetKinds.Scene && a.Name == name)
                ?? throw new InvalidDataException($"{file} holds no scene \"{name}\"");
            var scene = SceneAsset.Read(name, ReadEntry(zip, info.File));
            mesh = ReadMesh(zip, descriptor, name);
            return scene;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"sandbox: the scene \"{name}\" has no markers: {e.Message}");
            return null;
        }
    }

    private static PrivateNavMesh? ReadMesh(ZipArchive zip, PackageDescriptor descriptor, string name)
    {
        var info = descriptor.Assets.FirstOrDefault(a => a.Kind == AssetKinds.NavMesh);
        if (info is null)
        {
            return null;
        }

        try
        {
            return new PrivateNavMesh(NavMeshData.Read(ReadEntry(zip, info.File, MaxMeshBytes)));
        }
        catch (Exception e) when (e is NavMeshDataException or NavigationException)
        {
            Log.Warning($"sandbox: the scene \"{name}\" walks without its mesh: {e.Message}");
            return null;
        }
    }

    private const int MaxMeshBytes = 64 << 20;

    private static byte[] ReadEntry(ZipArchive zip, string name, int maxBytes = 1 << 20)
    {
        var entry = zip.GetEntry(name) ?? throw new InvalidDataException($"no \"{name}\" in the package");
        if (entry.Length > maxBytes)
        {
            throw new InvalidDataException($"\"{name}\" is larger than a scene description may be");
        }

        using var stream = entry.Open();
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
