using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tovrin.Engine;

/// <summary>
/// Baked navigation data (docs/navigation.md): a header, a table of layers and the layers of tile data the
/// navigation library builds its tiles from. <see cref="Read"/> checks every count, offset and size against
/// the bytes, and every layer's own header and grid, so nothing malformed ever reaches native code.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>"TNAV" as it stands in the file.</summary>
    public static ReadOnlySpan<byte> Magic => "TNAV"u8;

    public const int CurrentVersion = 1;

    public const int HeaderSize = 72;

    public const int TableEntrySize = 8;

    /// <summary>Bytes of a layer's own header; its grids follow.</summary>
    public const int LayerHeaderSize = 56;

    /// <summary>More layers than a mesh can ever address are refused before anything is read.</summary>
    public const int MaxLayers = 1 << 16;

    /// <summary>The magic of a layer's header ("DTLR" as a little-endian integer).</summary>
    internal const int LayerMagic = ('D' << 24) | ('T' << 16) | ('L' << 8) | 'R';

    internal const int LayerVersion = 1;

    private const int MaxLayerArea = 63;
    private const float MinCell = 0.001f;
    private const float MaxCell = 100f;
    private const float MaxCoordinate = 1e7f;
    private const int MaxExtentTiles = 16;

    private readonly byte[] m_bytes;
    private readonly (int Offset, int Size)[] m_layers;

    private NavMeshData(byte[] bytes, (int Offset, int Size)[] layers)
    {
        m_bytes = bytes;
        m_layers = layers;
    }

    public Vector3 Origin { get; private init; }

    public float CellSize { get; private init; }

    public float CellHeight { get; private init; }

    /// <summary>Cells along a tile's side.</summary>
    public int TileCells { get; private init; }

    public float WalkableHeight { get; private init; }

    public float WalkableRadius { get; private init; }

    public float WalkableClimb { get; private init; }

    public float MaxSimplificationError { get; private init; }

    /// <summary>How many carving obstacles the mesh holds at once.</summary>
    public int MaxObstacles { get; private init; }

    /// <summary>How far from the mesh (half a box) the ends of a path or ray may lie and still be snapped onto it.</summary>
    public Vector3 QueryExtents { get; private init; }

    public int LayerCount => m_layers.Length;

    /// <summary>Metres along a tile's side.</summary>
    public float TileSize => TileCells * CellSize;

    /// <summary>The whole file, as read or written.</summary>
    public ReadOnlySpan<byte> Bytes => m_bytes;

    /// <summary>Reads and checks navigation data; throws <see cref="NavMeshDataException"/> naming the first fault.</summary>
    public static NavMeshData Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize)
        {
            throw Fault($"the data is truncated: {bytes.Length} bytes, the header alone needs {HeaderSize}");
        }

        if (!bytes[..4].SequenceEqual(Magic))
        {
            throw Fault($"the data is not navigation data (wrong magic)");
        }

        var version = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (version != CurrentVersion)
        {
            throw Fault($"the data has version {version}; this build reads version {CurrentVersion}");
        }

        var header = new NavMeshData([], [])
        {
            Origin = ReadVector(bytes[8..]),
            CellSize = ReadSingle(bytes[20..]),
            CellHeight = ReadSingle(bytes[24..]),
            TileCells = BinaryPrimitives.ReadInt32LittleEndian(bytes[28..]),
            WalkableHeight = ReadSingle(bytes[32..]),
            WalkableRadius = ReadSingle(bytes[36..]),
            WalkableClimb = ReadSingle(bytes[40..]),
            MaxSimplificationError = ReadSingle(bytes[44..]),
            MaxObstacles = BinaryPrimitives.ReadInt32LittleEndian(bytes[48..]),
            QueryExtents = ReadVector(bytes[52..]),
        };
        header.CheckSettings();

        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes[64..]);
        if (count < 0 || count > MaxLayers)
        {
            throw Fault($"the layer count {count} is out of range (0 to {MaxLayers})");
        }

        long tableEnd = HeaderSize + ((long)count * TableEntrySize);
        if (tableEnd > bytes.Length)
        {
            throw Fault($"the layer count {count} runs past the end of the data ({bytes.Length} bytes)");
        }

        var layers = new (int Offset, int Size)[count];
        var seen = new HashSet<(int, int, int)>();
        for (var i = 0; i < count; i++)
        {
            var entry = bytes[(HeaderSize + (i * TableEntrySize))..];
            var offset = BinaryPrimitives.ReadUInt32LittleEndian(entry);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(entry[4..]);
            if (offset < tableEnd || offset + (long)size > bytes.Length)
            {
                throw Fault($"layer {i} (offset {offset}, {size} bytes) lies outside the data ({bytes.Length} bytes)");
            }

            var tile = CheckLayer(i, bytes.Slice((int)offset, (int)size));
            if (!seen.Add(tile))
            {
                throw Fault($"layer {i} repeats tile ({tile.Item1}, {tile.Item2}) layer {tile.Item3}");
            }

            layers[i] = ((int)offset, (int)size);
        }

        return new NavMeshData(bytes.ToArray(), layers)
        {
            Origin = header.Origin,
            CellSize = header.CellSize,
            CellHeight = header.CellHeight,
            TileCells = header.TileCells,
            WalkableHeight = header.WalkableHeight,
            WalkableRadius = header.WalkableRadius,
            WalkableClimb = header.WalkableClimb,
            MaxSimplificationError = header.MaxSimplificationError,
            MaxObstacles = header.MaxObstacles,
            QueryExtents = header.QueryExtents,
        };
    }

    /// <summary>Reads navigation data, answering the fault as text instead of throwing.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out NavMeshData? data, out string? error)
    {
        try
        {
            data = Read(bytes);
            error = null;
            return true;
        }
        catch (NavMeshDataException e)
        {
            data = null;
            error = e.Message;
            return false;
        }
    }

    internal ReadOnlySpan<byte> Layer(int index) => m_bytes.AsSpan(m_layers[index].Offset, m_layers[index].Size);

    /// <summary>Writes the file: the header, the layer table, then each layer on a four-byte boundary.</summary>
    internal static byte[] Write(in NavigationNative.MeshParams parameters, Vector3 queryExtents, IReadOnlyList<byte[]> layers)
    {
        long size = HeaderSize + ((long)layers.Count * TableEntrySize);
        foreach (var layer in layers)
        {
            size = Align4(size) + layer.Length;
        }

        if (size > int.MaxValue)
        {
            throw new NavigationException("the baked navigation data is larger than 2 GiB");
        }

        var bytes = new byte[size];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], CurrentVersion);
        WriteVector(span[8..], parameters.Origin);
        BinaryPrimitives.WriteSingleLittleEndian(span[20..], parameters.CellSize);
        BinaryPrimitives.WriteSingleLittleEndian(span[24..], parameters.CellHeight);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], parameters.TileCells);
        BinaryPrimitives.WriteSingleLittleEndian(span[32..], parameters.WalkableHeight);
        BinaryPrimitives.WriteSingleLittleEndian(span[36..], parameters.WalkableRadius);
        BinaryPrimitives.WriteSingleLittleEndian(span[40..], parameters.WalkableClimb);
        BinaryPrimitives.WriteSingleLittleEndian(span[44..], parameters.MaxSimplificationError);
        BinaryPrimitives.WriteInt32LittleEndian(span[48..], parameters.MaxObstacles);
        WriteVector(span[52..], queryExtents);
        BinaryPrimitives.WriteInt32LittleEndian(span[64..], layers.Count);
        long offset = HeaderSize + ((long)layers.Count * TableEntrySize);
        for (var i = 0; i < layers.Count; i++)
        {
            offset = Align4(offset);
            var entry = span[(HeaderSize + (i * TableEntrySize))..];
            BinaryPrimitives.WriteUInt32LittleEndian(entry, (uint)offset);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[4..], (uint)layers[i].Length);
            layers[i].CopyTo(span[(int)offset..]);
            offset += layers[i].Length;
        }

        return bytes;
    }

    /// <summary>The parameters a mesh is created with: the stored ones, plus id ranges sized to the layer count.</summary>
    internal NavigationNative.MeshParams ToMeshParams()
    {
        var maxTiles = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(LayerCount, 1));

        // A 32-bit polygon id holds the tile, the polygon and a salt of at least 10 bits.
        var tileBits = BitOperations.Log2((uint)maxTiles);
        return new NavigationNative.MeshParams
        {
            Origin = Origin,
            CellSize = CellSize,
            CellHeight = CellHeight,
            TileCells = TileCells,
            WalkableHeight = WalkableHeight,
            WalkableRadius = WalkableRadius,
            WalkableClimb = WalkableClimb,
            MaxSimplificationError = MaxSimplificationError,
            MaxTiles = maxTiles,
            MaxPolysPerTile = 1 << Math.Max(6, 22 - tileBits),
            MaxObstacles = MaxObstacles,
        };
    }

    private void CheckSettings()
    {
        if (!IsFinite(Origin) || Vector3.Abs(Origin).X > MaxCoordinate || Vector3.Abs(Origin).Y > MaxCoordinate || Vector3.Abs(Origin).Z > MaxCoordinate)
        {
            throw Fault($"the origin is not a finite point within {MaxCoordinate} m");
        }

        if (!(CellSize >= MinCell && CellSize <= MaxCell) || !(CellHeight >= MinCell && CellHeight <= MaxCell))
        {
            throw Fault($"the cell sizes are out of range ({MinCell} to {MaxCell} m)");
        }

        if (TileCells is < 1 or > 255)
        {
            throw Fault($"the tile size {TileCells} cells is out of range (1 to 255)");
        }

        if (!NonNegative(WalkableHeight) || !NonNegative(WalkableRadius) || !NonNegative(WalkableClimb) || !NonNegative(MaxSimplificationError))
        {
            throw Fault($"an agent setting is negative or not a number");
        }

        if (MaxObstacles is < 1 or > 0xFFFF)
        {
            throw Fault($"the obstacle capacity {MaxObstacles} is out of range (1 to 65535)");
        }

        var tile = TileCells * CellSize;
        if (!IsFinite(QueryExtents) || !(QueryExtents.X > 0f) || !(QueryExtents.Y > 0f) || !(QueryExtents.Z > 0f) ||
            QueryExtents.X > MaxExtentTiles * tile || QueryExtents.Z > MaxExtentTiles * tile)
        {
            throw Fault($"the query extents are not positive numbers within {MaxExtentTiles} tiles");
        }
    }

    private static (int X, int Y, int Layer) CheckLayer(int index, ReadOnlySpan<byte> layer)
    {
        if (layer.Length < LayerHeaderSize)
        {
            throw Fault($"layer {index} is truncated: {layer.Length} bytes, its header alone needs {LayerHeaderSize}");
        }

        if (BinaryPrimitives.ReadInt32LittleEndian(layer) != LayerMagic)
        {
            throw Fault($"layer {index} is not a layer of tile data (wrong magic)");
        }

        var version = BinaryPrimitives.ReadInt32LittleEndian(layer[4..]);
        if (version != LayerVersion)
        {
            throw Fault($"layer {index} has version {version}; this build reads version {LayerVersion}");
        }

        var tx = BinaryPrimitives.ReadInt32LittleEndian(layer[8..]);
        var ty = BinaryPrimitives.ReadInt32LittleEndian(layer[12..]);
        var tlayer = BinaryPrimitives.ReadInt32LittleEndian(layer[16..]);
        var bmin = ReadVector(layer[20..]);
        var bmax = ReadVector(layer[32..]);
        var hmin = BinaryPrimitives.ReadUInt16LittleEndian(layer[44..]);
        var hmax = BinaryPrimitives.ReadUInt16LittleEndian(layer[46..]);
        int width = layer[48];
        int height = layer[49];
        int minX = layer[50];
        int maxX = layer[51];
        int minY = layer[52];
        int maxY = layer[53];
        if (tlayer is < 0 or > 255 || tx is < -MaxLayers or > MaxLayers || ty is < -MaxLayers or > MaxLayers)
        {
            throw Fault($"layer {index} names tile ({tx}, {ty}) layer {tlayer}, out of range");
        }

        if (!IsFinite(bmin) || !IsFinite(bmax) || bmin.X > bmax.X || bmin.Y > bmax.Y || bmin.Z > bmax.Z || hmin > hmax)
        {
            throw Fault($"layer {index} has broken bounds");
        }

        if (width == 0 || height == 0 || minX > maxX || maxX >= width || minY > maxY || maxY >= height)
        {
            throw Fault($"layer {index} has a broken grid ({width} × {height}, usable {minX}..{maxX} × {minY}..{maxY})");
        }

        var cells = width * height;
        if (layer.Length != LayerHeaderSize + (3 * cells))
        {
            throw Fault($"layer {index} holds {layer.Length} bytes; a {width} × {height} grid takes {LayerHeaderSize + (3 * cells)}");
        }

        var areas = layer.Slice(LayerHeaderSize + cells, cells);
        var links = layer.Slice(LayerHeaderSize + (2 * cells), cells);
        if (GridIsSound(areas, links, width, height))
        {
            return (tx, ty, tlayer);
        }

        // A fault somewhere: the cell by cell walk names the first one.
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = x + (y * width);
                if (areas[i] > MaxLayerArea)
                {
                    throw Fault($"layer {index} cell ({x}, {y}) has the area {areas[i]}, above {MaxLayerArea}");
                }

                // Directions 0..3 step to x - 1, y + 1, x + 1 and y - 1; a link may not leave the grid.
                var l = links[i];
                if (((l & 1) != 0 && x == 0) || ((l & 2) != 0 && y == height - 1) || ((l & 4) != 0 && x == width - 1) || ((l & 8) != 0 && y == 0))
                {
                    throw Fault($"layer {index} cell ({x}, {y}) links past the edge of its grid");
                }

                CheckLinks(index, areas, links, width, x, y);
            }
        }

        return (tx, ty, tlayer);
    }

    /// <summary>
    /// The rules the cell by cell walk of <see cref="CheckLayer"/> holds a grid to, over whole vectors of cells at once:
    /// true when no cell breaks one. A link and its way back are one rule: a cell's bit for its right (upper)
    /// neighbour must equal that neighbour's bit for its left (lower) one, and a cell that links has ground, so a link
    /// to a cell without ground fails either way. The right neighbour is the next cell of the flat grid; for a row's
    /// last cell that is the next row's first, and such a pair can only differ where a link steps off the grid, which
    /// the edge checks refuse anyway. Compiled optimised at once: a scene's load runs it for each of its layers, a few
    /// hundred calls, and it would otherwise spend them in the slow first tier (a city's data took 80 ms there).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool GridIsSound(ReadOnlySpan<byte> areas, ReadOnlySpan<byte> links, int width, int height)
    {
        if (areas.IndexOfAnyInRange((byte)(MaxLayerArea + 1), byte.MaxValue) >= 0)
        {
            return false;
        }

        // Links that step off the grid: left from the first column, right from the last, down from the first row, up
        // from the last.
        for (var y = 0; y < height; y++)
        {
            if ((links[y * width] & 1) != 0 || (links[(y * width) + width - 1] & 4) != 0)
            {
                return false;
            }
        }

        for (var x = 0; x < width; x++)
        {
            if ((links[x] & 8) != 0 || (links[((height - 1) * width) + x] & 2) != 0)
            {
                return false;
            }
        }

        var cells = width * height;
        ref var area = ref MemoryMarshal.GetReference(areas);
        ref var link = ref MemoryMarshal.GetReference(links);
        var bad = Vector<byte>.Zero;
        var low = new Vector<byte>(0x0F);
        var i = 0;
        for (; i + Vector<byte>.Count + width <= cells; i += Vector<byte>.Count)
        {
            var l = Vector.LoadUnsafe(ref link, (nuint)i);
            var right = Vector.LoadUnsafe(ref link, (nuint)(i + 1));
            var up = Vector.LoadUnsafe(ref link, (nuint)(i + width));
            var ground = Vector.LoadUnsafe(ref area, (nuint)i);
            bad |= Vector.Equals(ground, Vector<byte>.Zero) & ~Vector.Equals(l, Vector<byte>.Zero);
            bad |= l & Vector.ShiftRightLogical(l, 4) & low;
            bad |= (Vector.ShiftRightLogical(l, 2) ^ right) & Vector<byte>.One;
            bad |= (Vector.ShiftRightLogical(l, 1) ^ Vector.ShiftRightLogical(up, 3)) & Vector<byte>.One;
        }

        if (bad != Vector<byte>.Zero)
        {
            return false;
        }

        for (; i < cells; i++)
        {
            int l = Unsafe.Add(ref link, i);
            if ((l != 0 && Unsafe.Add(ref area, i) == 0) || (l & (l >> 4) & 0x0F) != 0 ||
                (i + 1 < cells && ((l >> 2) & 1) != (Unsafe.Add(ref link, i + 1) & 1)) ||
                (i + width < cells && ((l >> 1) & 1) != ((Unsafe.Add(ref link, i + width) >> 3) & 1)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The links of one cell as the library's layers hold them, which its tile builder trusts: a cell without ground
    /// neither links nor has portals, a side is a link or a portal but not both, and a link joins two cells with
    /// ground both ways. Other links make the tile builder trace outlines the ground does not have: the fuzzer's link
    /// one way only gave polygons whose links led round in a circle, and a ray cast walked them for ever.
    /// </summary>
    private static void CheckLinks(int index, ReadOnlySpan<byte> areas, ReadOnlySpan<byte> links, int width, int x, int y)
    {
        var i = x + (y * width);
        var l = links[i];
        if (l == 0)
        {
            return;
        }

        if (areas[i] == 0)
        {
            throw Fault($"layer {index} cell ({x}, {y}) has no ground but links or has portals");
        }

        if ((l & (l >> 4) & 0xF) != 0)
        {
            throw Fault($"layer {index} cell ({x}, {y}) both links and has a portal on one side");
        }

        for (var direction = 0; direction < 4; direction++)
        {
            if ((l & (1 << direction)) == 0)
            {
                continue;
            }

            var (nx, ny) = direction switch
            {
                0 => (x - 1, y),
                1 => (x, y + 1),
                2 => (x + 1, y),
                _ => (x, y - 1),
            };
            var n = nx + (ny * width);
            if (areas[n] == 0)
            {
                throw Fault($"layer {index} cell ({x}, {y}) links to ({nx}, {ny}), which has no ground");
            }

            if ((links[n] & (1 << ((direction + 2) & 3))) == 0)
            {
                throw Fault($"layer {index} cell ({x}, {y}) links to ({nx}, {ny}), which does not link back");
            }
        }
    }

    private static NavMeshDataException Fault(FormattableString message) =>
        new("Navigation data refused: " + FormattableString.Invariant(message));

    private static float ReadSingle(ReadOnlySpan<byte> b) => BinaryPrimitives.ReadSingleLittleEndian(b);

    private static Vector3 ReadVector(ReadOnlySpan<byte> b) => new(ReadSingle(b), ReadSingle(b[4..]), ReadSingle(b[8..]));

    private static void WriteVector(Span<byte> b, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b, v.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[8..], v.Z);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool NonNegative(float v) => float.IsFinite(v) && v >= 0f;

    private static long Align4(long v) => (v + 3) & ~3L;
}
