using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Config;
using Tovrin.ContentBuilder.Scripts;

namespace Tovrin.Tests.Actor;

/// <summary>The demo content's config tables built into both databases and opened process-wide, as the game reads them.</summary>
internal static class DemoTables
{
    /// <summary>The tables, and the demo actors built into the fixture's packaged folder and started up; the content sources' folder.</summary>
    public static string OpenWithActors(Tovrin.Tests.Resource.ResourceFixture content)
    {
        Open();
        var sources = Path.GetDirectoryName(ScriptPackageBuilder.FindRepositorySources(AppContext.BaseDirectory)!)!;
        var written = Tovrin.ContentBuilder.Actors.ActorContentBuilder.Build(Path.Combine(sources, "actors"), content.Packaged);
        content.StartUp([.. written.Select(w => (w.Package, w.Dependencies.ToArray()))]);
        TovrinGame.is_playing = true;
        return sources;
    }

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
