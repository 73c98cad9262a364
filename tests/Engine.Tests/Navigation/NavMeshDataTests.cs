using System.Buffers.Binary;
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Navigation;

/// <summary>The navigation data reader refuses every malformed file with a clear error before native code sees it.</summary>
[Collection(EngineWorld.Collection)]
public sealed class NavMeshDataTests : IDisposable
{
    private const int Table = NavMeshData.HeaderSize;
    private readonly EngineWorld m_world = new();

    public NavMeshDataTests() => TestLayers.Configure();

    public void Dispose() => m_world.Dispose();

    public static TheoryData<string, string> Faults => new()
    {
        { "truncated header", "truncated" },
        { "wrong magic", "wrong magic" },
        { "wrong version", "version 2" },
        { "negative layer count", "out of range" },
        { "layer count past the end", "runs past the end" },
        { "layer past the end", "lies outside the data" },
        { "layer size past the end", "lies outside the data" },
        { "layer over the table", "lies outside the data" },
        { "truncated layer", "is truncated" },
        { "layer magic", "not a layer of tile data" },
        { "layer version", "layer 0 has version 7" },
        { "layer grid size", "a 1 × " },
        { "usable region past the grid", "broken grid" },
        { "link past the grid", "links past the edge" },
        { "area out of range", "has the area 64" },
        { "repeated tile", "repeats tile" },
        { "cell size not a number", "cell sizes" },
        { "cell size too small for the tile grid", "cell sizes are out of range" },
        { "query extents of many tiles", "query extents" },
        { "tile cells zero", "tile size 0" },
        { "no obstacle room", "obstacle capacity 0" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Malformed_data_is_refused_naming_the_fault(string fault, string message)
    {
        var bytes = Mutate(fault, (byte[])NavFixtures.YardBytes.Clone());

        var e = Assert.Throws<NavMeshDataException>(() => NavMeshData.Read(bytes));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("Navigation data refused: ", e.Message, StringComparison.Ordinal);
        Assert.False(NavMeshData.TryRead(bytes, out _, out var error));
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void Baked_data_reads_back_as_written_and_loads()
    {
        var data = NavMeshData.Read(NavFixtures.YardBytes);

        Assert.Equal(NavFixtures.YardBytes, data.Bytes.ToArray());
        Assert.True(data.LayerCount > 1);
        Assert.Equal(0.1f, data.CellSize);
        Assert.Equal(64, data.TileCells);
        Assert.True(NavMesh.AddNavMeshData(data).PolygonCount > 0);
    }

    [Fact]
    public void The_library_refuses_a_malformed_layer_handed_to_it_directly_as_well()
    {
        var instance = NavMesh.AddNavMeshData(NavMeshData.Read(NavFixtures.YardBytes));
        var layer = (byte[])NavFixtures.YardBytes.Clone();
        var (offset, size) = Layer0(layer);
        layer[offset + NavMeshData.LayerHeaderSize + (2 * Cells(layer, offset))] = 1;

        unsafe
        {
            fixed (byte* p = &layer[offset])
            {
                Assert.Equal(NavigationNative.ErrorData, NavigationNative.MeshAddLayer(instance.Handle, p, size));
                Assert.Equal(NavigationNative.ErrorData, NavigationNative.MeshAddLayer(instance.Handle, p, size - 1));
            }
        }
    }

    [Theory]
    [InlineData("index past the vertices")]
    [InlineData("area out of range")]
    [InlineData("indices not in threes")]
    [InlineData("vertex not a number")]
    [InlineData("no triangles")]
    [InlineData("cell size zero")]
    [InlineData("slope of 90 degrees")]
    [InlineData("tile too large")]
    public void The_builder_refuses_malformed_sources_and_settings(string fault)
    {
        var settings = new NavMeshBuildSettings();
        var quad = NavSources.Quad(Vector3.Zero, new Vector3(4, 0, 4), 0);
        NavMeshBuildSource[] sources = fault switch
        {
            "index past the vertices" => [new NavMeshBuildSource(quad.Vertices, [0, 1, 4], 0, Matrix4x4.Identity)],
            "area out of range" => [new NavMeshBuildSource(quad.Vertices, quad.Indices, 16, Matrix4x4.Identity)],
            "indices not in threes" => [new NavMeshBuildSource(quad.Vertices, [0, 1], 0, Matrix4x4.Identity)],
            "vertex not a number" => [new NavMeshBuildSource([new(float.NaN, 0, 0), Vector3.One, Vector3.UnitX], [0, 1, 2], 0, Matrix4x4.Identity)],
            "no triangles" => [],
            _ => [quad],
        };
        settings.CellSize = fault == "cell size zero" ? 0f : settings.CellSize;
        settings.AgentSlope = fault == "slope of 90 degrees" ? 90f : settings.AgentSlope;
        settings.TileCells = fault == "tile too large" ? 250 : settings.TileCells;

        Assert.Throws<ArgumentException>(() => NavMeshBuilder.BuildNavMeshData(settings, sources));
    }

    private static byte[] Mutate(string fault, byte[] b)
    {
        var span = b.AsSpan();
        var layer = b;
        var (offset, _) = Layer0(b);
        switch (fault)
        {
            case "truncated header": return b[..40];
            case "wrong magic": b[0] = (byte)'X'; break;
            case "wrong version": BinaryPrimitives.WriteInt32LittleEndian(span[4..], 2); break;
            case "negative layer count": BinaryPrimitives.WriteInt32LittleEndian(span[64..], -1); break;
            case "layer count past the end": BinaryPrimitives.WriteInt32LittleEndian(span[64..], 60000); break;
            case "layer past the end": BinaryPrimitives.WriteUInt32LittleEndian(span[Table..], (uint)b.Length); break;
            case "layer size past the end": BinaryPrimitives.WriteUInt32LittleEndian(span[(Table + 4)..], uint.MaxValue); break;
            case "layer over the table": BinaryPrimitives.WriteUInt32LittleEndian(span[Table..], 8); break;
            case "truncated layer": BinaryPrimitives.WriteUInt32LittleEndian(span[(Table + 4)..], 20); break;
            case "layer magic": layer[offset] ^= 0xFF; break;
            case "layer version": BinaryPrimitives.WriteInt32LittleEndian(span[(offset + 4)..], 7); break;
            case "layer grid size": layer[offset + 48] = 1; layer[offset + 50] = 0; layer[offset + 51] = 0; break;
            case "usable region past the grid": layer[offset + 51] = layer[offset + 48]; break;
            case "link past the grid": layer[offset + NavMeshData.LayerHeaderSize + (2 * Cells(layer, offset))] |= 1; break;
            case "area out of range": layer[offset + NavMeshData.LayerHeaderSize + Cells(layer, offset)] = 64; break;
            case "repeated tile": span.Slice(Table, 8).CopyTo(span[(Table + 8)..]); break;
            case "cell size not a number": BinaryPrimitives.WriteSingleLittleEndian(span[20..], float.NaN); break;
            case "cell size too small for the tile grid": BinaryPrimitives.WriteSingleLittleEndian(span[20..], 1e-7f); break;
            case "query extents of many tiles": BinaryPrimitives.WriteSingleLittleEndian(span[52..], 1e6f); break;
            case "tile cells zero": BinaryPrimitives.WriteInt32LittleEndian(span[28..], 0); break;
            case "no obstacle room": BinaryPrimitives.WriteInt32LittleEndian(span[48..], 0); break;
            default: throw new ArgumentException(fault);
        }

        return b;
    }

    /// <summary>Where the first layer lies, from the table.</summary>
    private static (int Offset, int Size) Layer0(byte[] b) =>
        ((int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(Table)), (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(Table + 4)));

    private static int Cells(byte[] b, int offset) => b[offset + 48] * b[offset + 49];
}
