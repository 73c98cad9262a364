using System.IO.Compression;
using Tovrin.ContentBuilder;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Tests.World;

/// <summary>The sandbox's creatures come from the demo tables whether the build left the database plain or zipped.</summary>
[Collection(TestWorld.Collection)]
public sealed class SceneSpawnsTests : IDisposable
{
    private const int City = 1001;
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_folder.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void The_city_s_creatures_are_read_from_a_plain_or_a_zipped_sheet_database()
    {
        DemoContent.BuildPackagesAndTables(DemoContent.FindSources(AppContext.BaseDirectory)!, m_folder.Path);
        var configs = Path.Combine(m_folder.Path, "DataAndroid", "config_dat");
        var plain = Path.Combine(configs, "sheet_config.dat");
        var fromPlain = new SceneSpawns(m_folder.Path, [City]).Of(City);
        Assert.NotEmpty(fromPlain);

        // What a full content build ships: only the zipped copy.
        using (var zip = ZipFile.Open(Path.Combine(configs, "sheet_config_dat.zip"), ZipArchiveMode.Create))
        {
            zip.CreateEntryFromFile(plain, "sheet_config.dat");
        }

        File.Delete(plain);
        Assert.Equal(fromPlain.ToArray(), new SceneSpawns(m_folder.Path, [City]).Of(City).ToArray());

        // A damaged archive leaves the scenes empty rather than failing the sandbox.
        File.WriteAllBytes(Path.Combine(configs, "sheet_config_dat.zip"), [1, 2, 3]);
        Assert.Empty(new SceneSpawns(m_folder.Path, [City]).Of(City));
    }
}
