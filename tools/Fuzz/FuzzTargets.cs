using System.Collections.Frozen;
using System.Collections.Immutable;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Net;

namespace Tovrin.Fuzz;

/// <summary>
/// Entry points fed arbitrary bytes. Each one does what the client does with such bytes and lets only the
/// documented failures through; anything else escaping is a bug the fuzzer reports as a crash.
/// </summary>
public static class FuzzTargets
{
    public static readonly FrozenDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["config-database"] = ConfigDatabase,
        ["downlink-frames"] = DownlinkFrames,
        ["content-package"] = ContentPackageRead,
        ["pb-decode"] = PbDecodeTarget.Run,
        ["navigation-data"] = NavigationData,
        ["motion-capture"] = MotionCapture,
        ["alt-frames"] = AltTransportTargets.AltFrames,
        ["second-client-frames"] = AltTransportTargets.SecondClientFrames,
        ["byte-streams"] = AltTransportTargets.ByteStreams,
        ["video-decode"] = VideoDecode,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>
    /// The assemblies that hold a target's code: the fuzzer sees coverage only in instrumented assemblies, so
    /// these are the ones the fuzz script instruments. A method, not a table: instrumented code must not run
    /// (not even a type's loading) before the fuzzer has set up its shared memory.
    /// </summary>
    public static ImmutableArray<string>? CodeOf(string target) => target switch
    {
        "config-database" => [AssemblyOf<SheetDatabase>()],
        "downlink-frames" => [AssemblyOf<DownlinkFrameCutter>()],
        "content-package" => [AssemblyOf<Tovrin.Engine.ContentPackage>()],
        "pb-decode" => [AssemblyOf<Tovrin.Lua.LuaState>()],
        "navigation-data" => [AssemblyOf<Tovrin.Engine.NavMeshData>()],
        "motion-capture" => [AssemblyOf<BPPReader>()],
        "alt-frames" or "second-client-frames" or "byte-streams" => [AssemblyOf<J8Network.BitMemStream>()],
        "video-decode" => [AssemblyOf<Tovrin.Engine.FfmpegVideoDecoder>()],
        _ => null,
    };

    /// <summary>Opens the bytes as both database kinds and reads every record they index.</summary>
    public static void ConfigDatabase(byte[] data)
    {
        var sheets = new SheetDatabase();
        if (Expected(() => sheets.Add2DatabaseFromStream(new MemoryStream(data))))
        {
            foreach (var name in sheets.SheetNames.ToList())
            {
                foreach (var id in sheets.GetSheetIds(name).Take(64))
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
    /// would, and decodes every frame cut as the contracts of a few real ids, as the client's typed decoders do
    /// (a body that does not decode is logged and dropped there). Stops at the first invalid header, where the
    /// transport would close the connection. Nothing may escape.
    /// </summary>
    public static void DownlinkFrames(byte[] data)
    {
        if (data.Length == 0)
        {
            return;
        }

        var cutter = new DownlinkFrameCutter();
        var frames = new List<byte[]>();
        var read = 1 + (data[0] % 97) * 43;
        for (var offset = 1; offset < data.Length; offset += read)
        {
            var valid = cutter.Append(data.AsSpan(offset, Math.Min(read, data.Length - offset)), (_, buffer, start, size) =>
            {
                if (start < 0 || size < 0 || start + size > buffer.Length)
                {
                    throw new InvalidOperationException("the cutter handed on a body outside its buffer");
                }

                frames.Add(buffer.AsSpan(start, size).ToArray());
            });
            foreach (var body in frames)
            {
                Decodes<PBMsgHeartbeatResponse>(body);
                Decodes<PBMsgSceneEntityInEyeshotNotify>(body);
                Decodes<PBMsgSceneEntityPosUpdateNotify>(body);
                Decodes<PBFightReport>(body);
            }

            frames.Clear();
            if (!valid)
            {
                return;
            }

            if (cutter.PendingBytes > FrameLayout.MaxDownlinkFrame)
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
            var o = navigation!.Origin;
            var extents = navigation.QueryExtents;
            var span = navigation.TileCells * navigation.CellSize;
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

    /// <summary>Reads the bytes as a motion-capture clip and builds its channels; a refusal must leave the reader empty.</summary>
    public static void MotionCapture(byte[] data)
    {
        var reader = new BPPReader();
        if (!reader.LoadBppBin(data))
        {
            if (reader.view_tfm_records.Count != 0 || reader.bpp_frame_cnt != 0)
            {
                throw new InvalidOperationException("a refused clip left records behind");
            }

            return;
        }

        foreach (var record in reader.view_tfm_records)
        {
            reader.GetNamePath(record);
            reader.GetRoot(record);
        }

        var curves = reader.BuildCurves();
        if (BPPReader.IsValid(reader) != curves is not null)
        {
            throw new InvalidOperationException("a valid clip built no channels, or an invalid one built some");
        }
    }

    /// <summary>
    /// Opens the bytes as a video through the shim and decodes what it holds, as the player does: pictures at a small
    /// size (every other one dropped unconverted) and sound. A crash in native code ends the run, which the fuzzer reports.
    /// </summary>
    public static void VideoDecode(byte[] data)
    {
        using var decoder = new Tovrin.Engine.FfmpegVideoDecoder();
        if (!decoder.OpenMemory(data, out _))
        {
            return;
        }

        decoder.SetOutput(64, 36, 22050, 2);
        var rgba = new byte[64 * 36 * 4];
        var pcm = new short[2048];
        for (var i = 0; i < 200; i++)
        {
            var picture = decoder.HasVideo ? decoder.NextFrame(i % 2 == 0 ? rgba : [], out _) : Tovrin.Engine.VideoDecodeResult.End;
            var sound = decoder.NextAudio(pcm, out _);
            if (sound > pcm.Length / 2)
            {
                throw new InvalidOperationException("the shim wrote more sound than it was given room for");
            }

            if (picture != Tovrin.Engine.VideoDecodeResult.Frame && sound <= 0)
            {
                break;
            }
        }

        decoder.Seek(0);
        decoder.NextFrame(rgba, out _);
    }

    // A query on a loaded mesh with sound arguments has an answer; an error code there is a bug.
    private static void Answered(int code)
    {
        if (code < 0 && code != Tovrin.Engine.NavigationNative.ErrorMemory)
        {
            throw new InvalidOperationException("a navigation query on checked data failed: " + Tovrin.Engine.NavigationNative.Describe(code));
        }
    }

    private static string AssemblyOf<T>() => Path.GetFileName(typeof(T).Assembly.Location);

    private static void Decodes<T>(byte[] body)
    {
        try
        {
            ContractModel.Deserialize<T>(body);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InsufficientExecutionStackException))
        {
            // The client logs an undecodable body and drops it.
        }
    }

    // Both readers promise one failure type for bad bytes; anything else escaping is a crash.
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
    }
}
