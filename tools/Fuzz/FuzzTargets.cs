using ProtoBuf;
using Tovrin.Common.Config;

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
        ["content-package"] = ContentPackageRead,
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
