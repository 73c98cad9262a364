using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Config;
using Tovrin.ContentBuilder.Scripts;

namespace Tovrin.Tests.Actor;

/// <summary>The demo content's config tables built into both databases and opened process-wide, as the game reads them.</summary>
internal static class DemoTables
{
    public static void Open()
    {
        var content = Path.GetDirectoryName(ScriptPackageBuilder.FindRepositorySources(AppContext.BaseDirectory)!)!;
        var output = Directory.CreateTempSubdirectory("tovrin-tables-");
        try
        {
            ConfigTableBuilder.Build(Path.Combine(content, "tables"), output.FullName);
            SheetDatabase.instance.Add2DatabaseFromStream(new MemoryStream(File.ReadAllBytes(Path.Combine(output.FullName, GameConfigConst.SheetConfigFileName))));
            XmlDatabase.instance.Add2DatabaseFromStream(new MemoryStream(File.ReadAllBytes(Path.Combine(output.FullName, GameConfigConst.XmlConfigFileName))));
        }
        finally
        {
            output.Delete(recursive: true);
        }
    }
}
