/*
 * Damages baked navigation data in chosen and in random places and checks that NavMeshData refuses
 * it, with the native library's own layer checks as a second opinion. The tests start from the
 * yard of NavFixtures or a small baked floor and find their bytes through the layer table with
 * Layer, Cells and Neighbours. Mutate makes the named faults, one for each row of Faults. Native
 * meshes created here are destroyed in a finally block, so a failing assert does not leak them.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Navigation;

/// <summary>The navigation data reader refuses every malformed file with a clear error before native code sees it.</summary>
[Collection(EngineWorld.Collection)]
public sealed class NavMeshDataTests : IDisposable
{
    /// <summary>
    /// The layer table starts right after the header; an entry holds a layer's offset and then its
    /// size, both as little-endian 32-bit numbers.
    /// </summary>
    private const int Table = NavMeshData.HeaderSize;
    private readonly EngineWorld m_world = new();

    public NavMeshDataTests() => TestLayers.Configure();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Pairs a case of Mutate with a piece of the message it must lead to. A new row needs a case
    /// of the same name there.
    /// </summary>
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
        { "cell without ground links", "has no ground but links or has portals" },
        { "link into no ground", "which has no ground" },
        { "link not returned", "which does not link back" },
        { "link and portal on one side", "both links and has a portal on one side" },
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
        // YardBytes is one cached array shared by the tests, so the fault goes into a clone.
        var bytes = Mutate(fault, (byte[])NavFixtures.YardBytes.Clone());

        var e = Assert.Throws<NavMeshDataException>(() => NavMeshData.Read(bytes));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("Navigation data refused: ", e.Message, StringComparison.Ordinal);
        // Both ways of reading must refuse the data, and with the same words.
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
        // Bit 0 links to x - 1, which cell (0, 0) does not have.
        layer[offset + NavMeshData.LayerHeaderSize + (2 * Cells(layer, offset))] = 1;

        unsafe
        {
            fixed (byte* p = &layer[offset])
            {
                Assert.Equal(NavigationNative.ErrorData, NavigationNative.MeshAddLayer(instance.Handle, p, size));
                // One byte less than the table gives, so that the length passed no longer fits the
                // layer either.
                Assert.Equal(NavigationNative.ErrorData, NavigationNative.MeshAddLayer(instance.Handle, p, size - 1));
            }
        }
    }

    /// <summary>
    /// The reader checks a layer's grid over whole vectors of cells and walks it cell by cell only to name a fault it
    /// found: random faults anywhere in a layer (a vector's first or last lane, a row's ends, the cells past the last
    /// whole vector) must be refused as the library's own checks of that layer refuse them, and no sound layer refused.
    /// </summary>
    [Fact]
    public void A_layer_is_refused_wherever_its_fault_lies_exactly_when_the_library_refuses_it()
    {
        // The fixed seed gives the same faults in every run, so a round named in a failure can be
        // repeated.
        var random = new System.Random(11);
        var (offset, size) = Layer0(NavFixtures.YardBytes);
        var cells = Cells(NavFixtures.YardBytes, offset);
        // Taken from the undamaged bytes; the rounds change cells of the first layer and leave the
        // header alone.
        var meshParams = NavMeshData.Read(NavFixtures.YardBytes).ToMeshParams();
        int refused = 0, kept = 0;
        for (int round = 0; round < 1500; round++)
        {
            var bytes = (byte[])NavFixtures.YardBytes.Clone();
            var grid = offset + NavMeshData.LayerHeaderSize;
            // One to three cells changed: a link byte (low bits links, high bits portals) or a ground byte.
            for (int n = random.Next(1, 4); n > 0; n--)
            {
                // One pick in four falls on the last 40 cells, where the remainder after the last
                // whole vector lies; plain chance would seldom reach them.
                var cell = random.Next(4) == 0 ? cells - 1 - random.Next(40) : random.Next(cells);
                if (random.Next(3) == 0)
                {
                    // Both outcomes are areas within range, 0 for no ground or 1 to 63, so a
                    // refusal comes from links that no longer fit the ground.
                    bytes[grid + cells + cell] = (byte)(random.Next(2) == 0 ? 0 : random.Next(1, 64));
                }
                else
                {
                    // Flips one bit, which can add or remove a link or a portal. Two picks of the
                    // same cell and bit cancel out, so a round may end with sound data.
                    bytes[grid + (2 * cells) + cell] ^= (byte)(1 << random.Next(8));
                }
            }

            var read = NavMeshData.TryRead(bytes, out _, out var error);
            int native;
            // A new mesh for each round, so that a layer kept in one round cannot affect the
            // answer in the next.
            Assert.Equal(NavigationNative.Ok, NavigationNative.MeshCreate(meshParams, out var mesh));
            try
            {
                unsafe
                {
                    fixed (byte* p = &bytes[offset])
                    {
                        native = NavigationNative.MeshAddLayer(mesh, p, size);
                    }
                }
            }
            finally
            {
                NavigationNative.MeshDestroy(mesh);
            }

            // ErrorData alone counts as a refusal by the library; with any other answer the reader
            // must have kept the layer.
            Assert.True(read == (native != NavigationNative.ErrorData), $"round {round}: the reader {(read ? "kept" : "refused")} the layer ({error}), the library answered {native}");
            _ = read ? kept++ : refused++;
        }

        // Both verdicts came up often enough to mean something.
        Assert.True(refused > 300 && kept > 50, $"{refused} refused, {kept} kept");
    }

    /// <summary>
    /// The fuzzer's input that hung the process (tools/Fuzz/seeds/navigation-data/one-way-link-ray-cast-hang.bin),
    /// remade: the floor seed (a 6 m floor, which this bake reproduces byte for byte) with the links of its second
    /// layer's row 9 rewritten as the fuzzer left them, linking only up and with a portal down, while row 8 still
    /// links up into them. The library's tiles from such a layer held polygons whose links led round in a circle,
    /// and its ray cast walked them for ever. The reader names the link, and the library refuses the layer as well.
    /// </summary>
    [Fact]
    public void A_link_its_neighbour_does_not_return_is_refused_before_a_ray_cast_can_go_round_in_circles()
    {
        var settings = new NavMeshBuildSettings { CellSize = 0.3f, AgentRadius = 0.3f, TileCells = 16 };
        var bytes = NavMeshBuilder.BuildNavMeshData(settings, [NavSources.Quad(Vector3.Zero, new Vector3(6, 0, 6), 0)]);
        // Read before the links are rewritten: it supplies the mesh parameters and, at the end,
        // the undamaged layer.
        var data = NavMeshData.Read(bytes);
        var (offset, size) = Layer(bytes, 1);
        var links = offset + NavMeshData.LayerHeaderSize + (2 * Cells(bytes, offset));
        // Byte 48 of a layer is its width and byte 49 its height; a cell's index is x + y * width.
        var width = bytes[offset + 48];
        // Cells 0 to 13 of row 9, and cell 15 of row 8.
        foreach (var cell in Enumerable.Range(0, 14).Select(x => x + (9 * width)).Append(15 + (8 * width)))
        {
            // 0x82 is bit 1, a link to y + 1, and 0x80, a portal towards y - 1. The link back to y
            // - 1 would be 0x08, which is missing.
            bytes[links + cell] = 0x82;
        }

        var e = Assert.Throws<NavMeshDataException>(() => NavMeshData.Read(bytes));
        // The first cell at fault is (0, 8): it still links up to (0, 9), whose byte was just
        // overwritten without the link down.
        Assert.Equal("Navigation data refused: layer 1 cell (0, 8) links to (0, 9), which does not link back", e.Message);

        Assert.Equal(NavigationNative.Ok, NavigationNative.MeshCreate(data.ToMeshParams(), out var mesh));
        try
        {
            unsafe
            {
                fixed (byte* p = &bytes[offset])
                {
                    Assert.Equal(NavigationNative.ErrorData, NavigationNative.MeshAddLayer(mesh, p, size));
                }

                fixed (byte* p = data.Bytes)
                {
                    // The same mesh then takes the undamaged layer, which shows that the refusal
                    // was due to the links and left the mesh usable.
                    Assert.Equal(NavigationNative.Ok, NavigationNative.MeshAddLayer(mesh, p + offset, size));
                }
            }
        }
        finally
        {
            NavigationNative.MeshDestroy(mesh);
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
        // The default settings and the quad are sound, so what the case changes is the one thing
        // wrong.
        var settings = new NavMeshBuildSettings();
        var quad = NavSources.Quad(Vector3.Zero, new Vector3(4, 0, 4), 0);
        // Faults in the settings fall through to the sound quad. A source's area is refused from
        // 16 here, although the data reader is tested with 64.
        NavMeshBuildSource[] sources = fault switch
        {
            "index past the vertices" => [new NavMeshBuildSource(quad.Vertices, [0, 1, 4], 0, Matrix4x4.Identity)],
            "area out of range" => [new NavMeshBuildSource(quad.Vertices, quad.Indices, 16, Matrix4x4.Identity)],
            "indices not in threes" => [new NavMeshBuildSource(quad.Vertices, [0, 1], 0, Matrix4x4.Identity)],
            "vertex not a number" => [new NavMeshBuildSource([new(float.NaN, 0, 0), Vector3.One, Vector3.UnitX], [0, 1, 2], 0, Matrix4x4.Identity)],
            "no triangles" => [],
            _ => [quad],
        };
        // Each setting is replaced in its own case and otherwise keeps its default.
        settings.CellSize = fault == "cell size zero" ? 0f : settings.CellSize;
        settings.AgentSlope = fault == "slope of 90 degrees" ? 90f : settings.AgentSlope;
        settings.TileCells = fault == "tile too large" ? 250 : settings.TileCells;

        Assert.Throws<ArgumentException>(() => NavMeshBuilder.BuildNavMeshData(settings, sources));
    }

    /// <summary>
    /// Changes the array it is given and returns it, except for the truncated header, which is a
    /// shorter copy. The caller must pass a clone.
    /// </summary>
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
            // The offset is the length of the data, so the layer would start just past the last
            // byte.
            case "layer past the end": BinaryPrimitives.WriteUInt32LittleEndian(span[Table..], (uint)b.Length); break;
            // Added to the offset in 32 bits, this size would wrap round to offset - 1 and look as
            // if it fitted; the sum has to be checked without overflow.
            case "layer size past the end": BinaryPrimitives.WriteUInt32LittleEndian(span[(Table + 4)..], uint.MaxValue); break;
            // Offset 8 points back into the header, before the end of the table.
            case "layer over the table": BinaryPrimitives.WriteUInt32LittleEndian(span[Table..], 8); break;
            // 20 bytes do not even reach the width at byte 48 of the layer's header.
            case "truncated layer": BinaryPrimitives.WriteUInt32LittleEndian(span[(Table + 4)..], 20); break;
            case "layer magic": layer[offset] ^= 0xFF; break;
            case "layer version": BinaryPrimitives.WriteInt32LittleEndian(span[(offset + 4)..], 7); break;
            // Byte 51 becomes 0 along with the width of 1, since a usable region past the grid is
            // a fault of its own with another message.
            case "layer grid size": layer[offset + 48] = 1; layer[offset + 50] = 0; layer[offset + 51] = 0; break;
            // Columns count from 0, so a last usable column equal to the width is one too far.
            case "usable region past the grid": layer[offset + 51] = layer[offset + 48]; break;
            case "link past the grid": layer[offset + NavMeshData.LayerHeaderSize + (2 * Cells(layer, offset))] |= 1; break;
            case "area out of range": layer[offset + NavMeshData.LayerHeaderSize + Cells(layer, offset)] = 64; break;
            // Copies the first entry over the second, so both name the same layer and its tile
            // comes twice. This needs at least two layers, which the yard has.
            case "repeated tile": span.Slice(Table, 8).CopyTo(span[(Table + 8)..]); break;
            case "cell size not a number": BinaryPrimitives.WriteSingleLittleEndian(span[20..], float.NaN); break;
            case "cell size too small for the tile grid": BinaryPrimitives.WriteSingleLittleEndian(span[20..], 1e-7f); break;
            case "query extents of many tiles": BinaryPrimitives.WriteSingleLittleEndian(span[52..], 1e6f); break;
            case "tile cells zero": BinaryPrimitives.WriteInt32LittleEndian(span[28..], 0); break;
            case "no obstacle room": BinaryPrimitives.WriteInt32LittleEndian(span[48..], 0); break;
            // Puts a portal bit on a cell without ground.
            case "cell without ground links": layer[Neighbours(b, linked: false, ground: false).To] = 0x10; break;
            case "link into no ground":
                {
                    var (from, _, direction) = Neighbours(b, linked: false, ground: false);
                    // Adds a link from a cell with ground to its neighbour without any.
                    layer[from] |= (byte)(1 << direction);
                    break;
                }

            case "link not returned":
                {
                    var (_, to, direction) = Neighbours(b, linked: true, ground: true);
                    // Clears the neighbour's link back. The opposite side is two steps on:
                    // direction 1 gives 3, and direction 3 gives 5 & 3 = 1.
                    layer[to] &= (byte)~(1 << ((direction + 2) & 3));
                    break;
                }

            case "link and portal on one side":
                {
                    var (from, _, direction) = Neighbours(b, linked: true, ground: true);
                    // The cell already links this way; the portal bit for the same side lies four
                    // bits higher, so direction 2 has both 0x04 and 0x40 set.
                    layer[from] |= (byte)(0x10 << direction);
                    break;
                }

            // An unknown name throws outside the assert, so a row of Faults without a case here
            // fails its test.
            default: throw new ArgumentException(fault);
        }

        return b;
    }

    /// <summary>Where the first layer lies, from the table.</summary>
    private static (int Offset, int Size) Layer0(byte[] b) => Layer(b, 0);

    /// <summary>Where a layer lies, from the table.</summary>
    private static (int Offset, int Size) Layer(byte[] b, int index) =>
        ((int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(Table + (index * NavMeshData.TableEntrySize))),
            (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(Table + (index * NavMeshData.TableEntrySize) + 4)));

    /// <summary>
    /// The first two neighbouring cells of the first layer where the first has ground, no portal towards the second
    /// and links to it or not as asked, and the second has ground or not as asked: where their links lie in the file,
    /// and the direction from the first to the second (0..3 step to x - 1, y + 1, x + 1 and y - 1).
    /// </summary>
    private static (int From, int To, int Direction) Neighbours(byte[] b, bool linked, bool ground)
    {
        var (offset, _) = Layer0(b);
        int width = b[offset + 48], height = b[offset + 49];
        // After the layer's header come grids of one byte per cell: the areas are the second,
        // where 0 means no ground, and the links are the third, with links in the low four bits
        // and portals in the high four.
        var areas = offset + NavMeshData.LayerHeaderSize + (width * height);
        var links = areas + (width * height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                for (var direction = 0; direction < 4; direction++)
                {
                    var (nx, ny) = direction switch { 0 => (x - 1, y), 1 => (x, y + 1), 2 => (x + 1, y), _ => (x, y - 1) };
                    // Checked before the index is built: x - 1 at x = 0 would otherwise name the
                    // last cell of the row before.
                    if (nx < 0 || ny < 0 || nx >= width || ny >= height)
                    {
                        continue;
                    }

                    int i = x + (y * width), n = nx + (ny * width);
                    if (b[areas + i] != 0 && (b[areas + n] != 0) == ground && ((b[links + i] & (1 << direction)) != 0) == linked &&
                        (b[links + i] & (0x10 << direction)) == 0)
                    {
                        return (links + i, links + n, direction);
                    }
                }
            }
        }

        // Failing here is better than returning a cell that does not match, which would make a
        // different fault from the one named.
        throw new InvalidOperationException("the yard's first layer has no such cells");
    }

    /// <summary>
    /// Two bytes multiply as int, at most 255 * 255 = 65025, so the product cannot overflow.
    /// </summary>
    private static int Cells(byte[] b, int offset) => b[offset + 48] * b[offset + 49];
}
