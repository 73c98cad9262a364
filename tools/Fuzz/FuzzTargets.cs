using System.Collections.Frozen;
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
    public static readonly FrozenDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["config-database"] = ConfigDatabase,
        ["downlink-frames"] = DownlinkFrames,
        ["content-package"] = ContentPackageRead,
        ["pb-decode"] = PbDecodeTarget.Run,
    }.ToFrozenDictionary(StringComparer.Ordinal);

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
