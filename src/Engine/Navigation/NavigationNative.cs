/*
 * Bridges managed navigation code to a native library through pointer-based imports, wrapped in
 * methods that take values and out parameters. A wrapper puts its arguments in locals, passes
 * their addresses, copies the result out and returns the native code untouched, so judging the
 * answer is the caller's job. Meshes, obstacles and bakes are uint handles that the native side
 * hands out and that go back through the matching destroy or remove call. A lazy check compares
 * version and layer header size once, and EnsureLoaded turns its failure into an exception.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Tovrin.Engine;

/// <summary>
/// The calls into the navigation shim (libtovrin_navigation.so, built beside the assemblies). Callers check
/// every argument first; the shim checks again and answers with the codes below, never a crash.
/// </summary>
internal static unsafe partial class NavigationNative
{
    /// <summary>
    /// The bare name lets the runtime add the platform's prefix and suffix, which gives
    /// libtovrin_navigation.so on Linux.
    /// </summary>
    public const string Library = "tovrin_navigation";

    /// <summary>
    /// Compared for equality in Probe, so a newer library is refused just as an older one is.
    /// </summary>
    public const int AbiVersion = 1;

    /// <summary>
    /// Failures are negative, which lets a path query return either a failure or a path code in one
    /// int; NavMeshPath.Fill relies on this with its test for answers below zero.
    /// </summary>
    public const int Ok = 0;
    public const int ErrorHandle = -1;
    public const int ErrorArgument = -2;
    public const int ErrorData = -3;
    public const int ErrorMemory = -4;
    public const int ErrorFailed = -5;
    public const int ErrorFull = -6;

    /// <summary>
    /// PathComplete shares 0 with Ok, while 1 and 2 are outcomes and not errors. Testing a path
    /// answer against Ok alone would therefore throw away usable partial paths.
    /// </summary>
    public const int PathComplete = 0;
    public const int PathPartial = 1;
    public const int PathInvalid = 2;

    /// <summary>Areas a mesh can carry, one polygon flag bit each.</summary>
    public const int MaxAreas = 16;

    /// <summary>
    /// Lazy runs Probe on the first read, on one thread even when several ask at once, and keeps
    /// the resulting string or null. A library installed later is not noticed until the process
    /// restarts.
    /// </summary>
    [ProcessWide("the library is loaded and checked once per process; it never changes after")]
    private static readonly Lazy<string?> s_loadError = new(Probe);

    /// <summary>Why the shim cannot be used, or null when it loaded and speaks this ABI.</summary>
    public static string? LoadError => s_loadError.Value;

    /// <summary>
    /// Meant for the negative codes; anything unlisted falls through to its number, so -7 reads
    /// "error -7" and the positive path codes get no wording of their own.
    /// </summary>
    public static string Describe(int code) => code switch
    {
        ErrorHandle => "the navigation handle is unknown or was released",
        ErrorArgument => "an argument was out of range",
        ErrorData => "the navigation library refused the data",
        ErrorMemory => "out of memory or capacity",
        ErrorFailed => "the navigation library reported a failure",
        ErrorFull => "too many navigation meshes are open",
        _ => FormattableString.Invariant($"error {code}"),
    };

    /// <summary>Throws when the shim is missing or speaks another ABI.</summary>
    public static void EnsureLoaded()
    {
        // A null LoadError means the library passed both checks, so the pattern matches only when
        // there is a message to throw.
        if (LoadError is { } error)
        {
            throw new NavigationException(error);
        }
    }

    public static int MeshCreate(in MeshParams parameters, out uint mesh)
    {
        // An in parameter is a reference that may point into a movable object, so its address
        // needs pinning; a copy on the stack can be passed directly.
        var p = parameters;
        uint handle;
        var answer = tnav_mesh_create(&p, &handle);
        mesh = handle;
        return answer;
    }

    public static int MeshDestroy(uint mesh) => tnav_mesh_destroy(mesh);

    public static int MeshAddLayer(uint mesh, byte* data, int size) => tnav_mesh_add_layer(mesh, data, size);

    public static int MeshSetAreaCosts(uint mesh, float* costs, int count) => tnav_mesh_set_area_costs(mesh, costs, count);

    /// <summary>
    /// The count means something only when the answer is Ok; NavMeshDataInstance.PolygonCount
    /// reports 0 for any other answer.
    /// </summary>
    public static int MeshPolyCount(uint mesh, out int count)
    {
        int n;
        var answer = tnav_mesh_poly_count(mesh, &n);
        count = n;
        return answer;
    }

    /// <summary>
    /// The hit carries no found flag: NavMeshHit.From takes that as a separate argument, so the
    /// caller must derive it from the answer.
    /// </summary>
    public static int SamplePosition(uint mesh, Vector3 position, float maxDistance, uint areaMask, out Hit hit)
    {
        Hit h;
        var answer = tnav_sample_position(mesh, &position, maxDistance, areaMask, &h);
        hit = h;
        return answer;
    }

    /// <summary>
    /// The caller must keep corners pinned for the call and give room for maxCorners entries.
    /// NavMeshPath.Fill pins its 256-entry buffer and clamps the returned count to that range
    /// before using it.
    /// </summary>
    public static int FindPath(uint mesh, Vector3 start, Vector3 end, Vector3 halfExtents, uint areaMask, Vector3* corners, int maxCorners, out int count)
    {
        int n;
        var answer = tnav_find_path(mesh, &start, &end, &halfExtents, areaMask, corners, maxCorners, &n);
        count = n;
        return answer;
    }

    public static int FindPathRepeated(uint mesh, Vector3 start, Vector3 end, Vector3 halfExtents, uint areaMask, Vector3* corners, int maxCorners,
        out int count, int iterations)
    {
        int n;
        var answer = tnav_find_path_repeated(mesh, &start, &end, &halfExtents, areaMask, corners, maxCorners, &n, iterations);
        count = n;
        return answer;
    }

    public static int ClosestEdge(uint mesh, Vector3 position, Vector3 halfExtents, float maxRadius, uint areaMask, out Hit hit)
    {
        Hit h;
        var answer = tnav_closest_edge(mesh, &position, &halfExtents, maxRadius, areaMask, &h);
        hit = h;
        return answer;
    }

    public static int Raycast(uint mesh, Vector3 start, Vector3 end, Vector3 halfExtents, uint areaMask, out Hit hit)
    {
        Hit h;
        var answer = tnav_raycast(mesh, &start, &end, &halfExtents, areaMask, &h);
        hit = h;
        return answer;
    }

    /// <summary>
    /// The position is the centre of the cylinder's bottom, not its middle: NavMeshObstacle
    /// subtracts half the height first, so a centre at Y 1 with height 2 is passed as Y 0.
    /// </summary>
    public static int ObstacleAddCylinder(uint mesh, Vector3 basePosition, float radius, float height, out uint obstacle)
    {
        uint o;
        var answer = tnav_obstacle_add_cylinder(mesh, &basePosition, radius, height, &o);
        obstacle = o;
        return answer;
    }

    /// <summary>
    /// Unlike the cylinder, the box is placed by its middle and measured in half sizes, so a 2
    /// metre side is passed as 1. The angle is in radians about the vertical axis.
    /// </summary>
    public static int ObstacleAddBox(uint mesh, Vector3 center, Vector3 halfExtents, float yRadians, out uint obstacle)
    {
        uint o;
        var answer = tnav_obstacle_add_box(mesh, &center, &halfExtents, yRadians, &o);
        obstacle = o;
        return answer;
    }

    /// <summary>
    /// An obstacle is named together with the mesh it was cut into, which is why NavMeshObstacle
    /// stores its holes per mesh instance.
    /// </summary>
    public static int ObstacleRemove(uint mesh, uint obstacle) => tnav_obstacle_remove(mesh, obstacle);

    /// <summary>
    /// The pointers carry no lengths, so vertexCount and triangleCount must match the buffers
    /// behind them. The returned handle feeds the calls below and stays in use until BakeDestroy.
    /// </summary>
    public static int Bake(float* vertices, int vertexCount, int* indices, byte* areas, int triangleCount, in BakeConfig config, out uint bake)
    {
        var c = config;
        uint b;
        var answer = tnav_bake(vertices, vertexCount, indices, areas, triangleCount, &c, &b);
        bake = b;
        return answer;
    }

    public static int BakeDestroy(uint bake) => tnav_bake_destroy(bake);

    public static int BakeParams(uint bake, out MeshParams parameters)
    {
        MeshParams p;
        var answer = tnav_bake_params(bake, &p);
        parameters = p;
        return answer;
    }

    public static int BakeLayerCount(uint bake, out int count)
    {
        int n;
        var answer = tnav_bake_layer_count(bake, &n);
        count = n;
        return answer;
    }

    /// <summary>
    /// Layers are read one at a time by index into the caller's buffer; capacity is its size in
    /// bytes, and size receives the length reported for that layer.
    /// </summary>
    public static int BakeLayer(uint bake, int index, byte* buffer, int capacity, out int size)
    {
        int n;
        var answer = tnav_bake_layer(bake, index, buffer, capacity, &n);
        size = n;
        return answer;
    }

    /// <summary>
    /// With no EntryPoint given, the method name is the exported symbol, so renaming an import
    /// breaks its binding at run time.
    /// </summary>
    [LibraryImport(Library)]
    private static partial int tnav_abi_version();

    [LibraryImport(Library)]
    private static partial int tnav_layer_header_size();

    [LibraryImport(Library)]
    private static partial int tnav_mesh_create(MeshParams* parameters, uint* mesh);

    [LibraryImport(Library)]
    private static partial int tnav_mesh_destroy(uint mesh);

    [LibraryImport(Library)]
    private static partial int tnav_mesh_add_layer(uint mesh, byte* data, int size);

    [LibraryImport(Library)]
    private static partial int tnav_mesh_set_area_costs(uint mesh, float* costs, int count);

    [LibraryImport(Library)]
    private static partial int tnav_mesh_poly_count(uint mesh, int* count);

    [LibraryImport(Library)]
    private static partial int tnav_sample_position(uint mesh, Vector3* position, float maxDistance, uint areaMask, Hit* hit);

    [LibraryImport(Library)]
    private static partial int tnav_find_path(uint mesh, Vector3* start, Vector3* end, Vector3* halfExtents, uint areaMask, Vector3* corners,
        int maxCorners, int* count);

    [LibraryImport(Library)]
    private static partial int tnav_find_path_repeated(uint mesh, Vector3* start, Vector3* end, Vector3* halfExtents, uint areaMask,
        Vector3* corners, int maxCorners, int* count, int iterations);

    [LibraryImport(Library)]
    private static partial int tnav_closest_edge(uint mesh, Vector3* position, Vector3* halfExtents, float maxRadius, uint areaMask, Hit* hit);

    [LibraryImport(Library)]
    private static partial int tnav_raycast(uint mesh, Vector3* start, Vector3* end, Vector3* halfExtents, uint areaMask, Hit* hit);

    [LibraryImport(Library)]
    private static partial int tnav_obstacle_add_cylinder(uint mesh, Vector3* basePosition, float radius, float height, uint* obstacle);

    [LibraryImport(Library)]
    private static partial int tnav_obstacle_add_box(uint mesh, Vector3* center, Vector3* halfExtents, float yRadians, uint* obstacle);

    [LibraryImport(Library)]
    private static partial int tnav_obstacle_remove(uint mesh, uint obstacle);

    [LibraryImport(Library)]
    private static partial int tnav_bake(float* vertices, int vertexCount, int* indices, byte* areas, int triangleCount, BakeConfig* config,
        uint* bake);

    [LibraryImport(Library)]
    private static partial int tnav_bake_destroy(uint bake);

    [LibraryImport(Library)]
    private static partial int tnav_bake_params(uint bake, MeshParams* parameters);

    [LibraryImport(Library)]
    private static partial int tnav_bake_layer_count(uint bake, int* count);

    [LibraryImport(Library)]
    private static partial int tnav_bake_layer(uint bake, int index, byte* buffer, int capacity, int* size);

    /// <summary>
    /// Returns a message instead of throwing, so the lazy field can hold the outcome and LoadError
    /// can be read without a try.
    /// </summary>
    private static string? Probe()
    {
        try
        {
            // This first native call is also what loads the library, so a missing file surfaces
            // here as DllNotFoundException.
            var version = tnav_abi_version();
            if (version != AbiVersion)
            {
                return FormattableString.Invariant($"the navigation library speaks version {version}, this engine needs {AbiVersion}");
            }

            // Baked layers are handled on both sides of the boundary, so a header size that
            // differs from the data format's constant would make the two disagree about the same
            // bytes.
            var header = tnav_layer_header_size();
            return header == NavMeshData.LayerHeaderSize
                ? null
                : FormattableString.Invariant($"the navigation library's layer header is {header} bytes, the data format's is {NavMeshData.LayerHeaderSize}");
        }
        catch (DllNotFoundException e)
        {
            return "the navigation library could not be loaded (is librecast1 installed?): " + e.Message;
        }
        catch (EntryPointNotFoundException e)
        {
            return "the navigation library is incomplete: " + e.Message;
        }
    }

    /// <summary>
    /// Passed by address, so field order and types are the binary contract: 52 bytes, with Origin
    /// taking the first 12. Changing them here alone would shift what the native side reads.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MeshParams
    {
        public Vector3 Origin;
        public float CellSize;
        public float CellHeight;
        public int TileCells;
        public float WalkableHeight;
        public float WalkableRadius;
        public float WalkableClimb;
        public float MaxSimplificationError;
        public int MaxTiles;
        public int MaxPolysPerTile;
        public int MaxObstacles;
    }

    /// <summary>
    /// Written by the native side at fixed offsets: Position 0, Normal 12, Distance 24, Area 28.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Hit
    {
        public Vector3 Position;
        public Vector3 Normal;
        public float Distance;
        /// <summary>
        /// An area number, not a mask: NavMeshHit.From turns 3 into bit value 8, and a negative
        /// number into 0.
        /// </summary>
        public int Area;
    }

    /// <summary>
    /// Ten 4-byte fields, 40 bytes, read by address under the same layout rule as MeshParams.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BakeConfig
    {
        public float CellSize;
        public float CellHeight;
        public float AgentHeight;
        public float AgentRadius;
        public float AgentClimb;
        public float AgentMaxSlope;
        public int TileCells;
        public float MinRegionArea;
        public float MergeRegionArea;
        public float MaxSimplificationError;
    }
}
