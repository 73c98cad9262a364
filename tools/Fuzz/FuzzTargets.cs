using PBProto;
using ProtoBuf;
using Tovrin.Common.Config;
using Tovrin.Net;

namespace Tovrin.Fuzz;

/// <summary>
/// Entry points fed arbitrary bytes. Each one does what the client does with such bytes and lets only the
/// documented failures through; anything else escaping is a bug the fuzzer reports as a crash.
/// </summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["config-database"] = ConfigDatabase,
        ["downlink-frames"] = DownlinkFrames,
        ["content-package"] = ContentPackageRead,
        ["navigation-data"] = NavigationData,
    };

    /// <summary>Opens the bytes as both database kinds and reads every record they index.</summary>
    public static void ConfigDatabase(byte[] data)
    {
        var sheets = new SheetDatabase();
        if (Expected(() => sheets.Add2DatabaseFromStream(new MemoryStream(data))))
        {
            foreach (var name in sheets.m_SheetInfos.Keys.ToList())
            {
                var info = (IDSheetInfo)sheets.m_SheetInfos[name];
                foreach (var id in info.m_SheetIDs.Take(64))
                {
                    Expected(() => sheets.GetSheetObjs<object>(name, id));
                    Expected(() => sheets.GetSheetBytes(name, 0, id));
                }
            }
        }

        var xml = new XmlDatabase();
        if (Expected(() => xml.Add2DatabaseFromStream(new MemoryStream(data))))
        {
            foreach (var name in xml.GetAllXmlList().Take(64))
            {
                Expected(() => xml.GetXMLData<object>(name));
                Expected(() => xml.GetXMLBytes(name, out _));
            }
        }
    }

    /// <summary>
    /// Feeds the bytes to the downlink frame cutter in reads whose size the first byte chooses, as the socket
    /// would, and decodes every frame cut as the contracts of a few real ids and as raw bytes. Stops at the
    /// first invalid header, where the transport would close the connection. Nothing may escape.
    /// </summary>
    public static void DownlinkFrames(byte[] data)
    {
        if (data.Length == 0)
        {
            return;
        }

        var codec = new MessageProtocal();
        var frames = new List<(int Id, byte[] Body, int Size)>();
        codec.OnReceiveMessageData = (id, block) => frames.Add((id, block.Buffer!, block.DataSize));
        var read = 1 + (data[0] % 97) * 43;
        for (var offset = 1; offset < data.Length; offset += read)
        {
            var chunk = data.AsSpan(offset, Math.Min(read, data.Length - offset)).ToArray();
            var status = codec.ReceiveData(chunk, chunk.Length);
            foreach (var (id, body, size) in frames)
            {
                var source = size > 0 ? body : null;
                MessageDataFactory.DecodeTyped<PBMsgHeartbeatResponse>(id, source, size);
                MessageDataFactory.DecodeTyped<PBMsgSceneEntityInEyeshotNotify>(id, source, size);
                MessageDataFactory.DecodeTyped<PBMsgSceneEntityPosUpdateNotify>(id, source, size);
                MessageDataFactory.DecodeTyped<PBFightReport>(id, source, size);
                var raw = MessageDataFactory.DecodeRaw(id, source, size);
                if (source != null && raw?.data?.Length != size)
                {
                    throw new InvalidOperationException("the raw decoder lost bytes");
                }
            }

            frames.Clear();
            if (status == DecodeStatus.INVALID)
            {
                return;
            }

            if (codec.PendingBytes > MessageProtocal.RECV_BUFFER_SIZE)
            {
                throw new InvalidOperationException("the accumulator overran its buffer");
            }
        }
    }

    /// <summary>Opens the bytes as a package and decodes every asset it names, as the loaders do.</summary>
    public static void ContentPackageRead(byte[] data)
    {
        Tovrin.Engine.ContentPackage? package = null;
        if (Expected(() => package = Tovrin.Engine.ContentPackage.Read("fuzz.bundle", new MemoryStream(data))))
        {
            foreach (var asset in package!.LoadAllAssets())
            {
                (asset as Tovrin.Engine.ContentManifest)?.GetAllPackages().Take(64).ToList()
                    .ForEach(p => ((Tovrin.Engine.ContentManifest)asset).GetAllDependencies(p));
            }
        }
    }

    /// <summary>
    /// Reads the bytes as navigation data; what the reader accepts must load into the library (or be refused by
    /// it with a clear error) and answer queries. A crash in native code ends the run, which the fuzzer reports.
    /// </summary>
    public static void NavigationData(byte[] data)
    {
        if (!Tovrin.Engine.NavMeshData.TryRead(data, out var navigation, out _))
        {
            return;
        }

        uint mesh;
        try
        {
            mesh = Tovrin.Engine.NavMesh.Load(navigation!);
        }
        catch (Tovrin.Engine.NavigationException)
        {
            return;
        }

        try
        {
            var o = navigation!.origin;
            var extents = navigation.queryExtents;
            var span = navigation.tileCells * navigation.cellSize;
            var corners = new System.Numerics.Vector3[64];
            for (var i = 0; i < 4; i++)
            {
                var p = o + new System.Numerics.Vector3(span * (0.25f + (0.5f * (i & 1))), extents.Y * 0.5f, span * (0.25f + (0.25f * i)));
                var q = p + new System.Numerics.Vector3(span * 0.5f, 0f, -span * 0.3f);
                Answered(Tovrin.Engine.NavigationNative.SamplePosition(mesh, p, span, 0xFFFF, out _));
                Answered(Tovrin.Engine.NavigationNative.ClosestEdge(mesh, p, extents, span, 0xFFFF, out _));
                Answered(Tovrin.Engine.NavigationNative.Raycast(mesh, p, q, extents, 0xFFFF, out _));
                unsafe
                {
                    fixed (System.Numerics.Vector3* c = corners)
                    {
                        Answered(Tovrin.Engine.NavigationNative.FindPath(mesh, p, q, extents, 0xFFFF, c, corners.Length, out var count));
                        if (count < 0 || count > corners.Length)
                        {
                            throw new InvalidOperationException("the path reported more corners than it was given room for");
                        }
                    }
                }

                if (Tovrin.Engine.NavigationNative.ObstacleAddCylinder(mesh, p, 0.5f, 1f, out var hole) == Tovrin.Engine.NavigationNative.Ok)
                {
                    Answered(Tovrin.Engine.NavigationNative.ObstacleRemove(mesh, hole));
                }
            }
        }
        finally
        {
            Tovrin.Engine.NavigationNative.MeshDestroy(mesh);
        }
    }

    // A query on a loaded mesh with sound arguments has an answer; an error code there is a bug.
    private static void Answered(int code)
    {
        if (code < 0 && code != Tovrin.Engine.NavigationNative.ErrorMemory)
        {
            throw new InvalidOperationException("a navigation query on checked data failed: " + Tovrin.Engine.NavigationNative.Describe(code));
        }
    }

    private static bool Expected(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        catch (ProtoException)
        {
            return false;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }
}
