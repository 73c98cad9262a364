/*
 * Checks the content builder's path from JSON tables to database files. Each test writes tables
 * below a temporary "tables" folder and runs ConfigTableBuilder.Build into an "out" folder beside
 * it. Successful builds are read back through the client's own database classes, so writer and
 * reader are tested against each other. Bad tables must make the build throw InvalidDataException
 * with a message that helps to find the mistake.
 */
using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Config;

namespace Tovrin.Tests.Config;

public sealed class ConfigTableBuilderTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("tovrin-tables-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void JsonTablesBuildDatabasesTheClientReadsBack()
    {
        // The file name without its extension becomes the sheet name. This one is the default
        // sheet, which is why the lookup below needs no sheet name.
        Write("sheets/sheet_name_default_key_int.json", """
            { "records": [
              { "type": "Tovrin.Common.Config.CfgVersionInfo", "id": 7, "fields": { "client_version": 3, "res_version": 9 } },
              { "type": "Tovrin.Common.Config.CfgVersionInfo", "id": 2, "fields": { "client_version": 1 } }
            ] }
            """);
        Write("configs/update_control.json", """
            { "type": "Tovrin.Common.Config.CfgUpdateConfig",
              "fields": { "version_control": { "latest_version": 10203, "examine_version": [1, 2] },
                          "platform": [ { "key": "p", "channel": [ { "key": "c" } ] } ] } }
            """);

        var output = Path.Combine(m_folder, "out");
        // The result counts sheets and named configs, not records: two rows in one file still make
        // one sheet.
        Assert.Equal((1, 1), ConfigTableBuilder.Build(Path.Combine(m_folder, "tables"), output));

        var sheets = new SheetDatabase();
        using var sheetFile = File.OpenRead(Path.Combine(output, GameConfigConst.SheetConfigFileName));
        sheets.Add2DatabaseFromStream(sheetFile);
        var info = new BinarySheetCfgManager(sheets).GetSheetConfigByID<CfgVersionInfo>(7);
        Assert.Equal((3, 9), (info!.client_version, info.res_version));

        var configs = new XmlDatabase();
        using var xmlFile = File.OpenRead(Path.Combine(output, GameConfigConst.XmlConfigFileName));
        configs.Add2DatabaseFromStream(xmlFile);
        var update = configs.GetXMLData<CfgUpdateConfig>("update_control")!;
        Assert.Equal(10203, update.version_control.latest_version);
        Assert.Equal([1, 2], update.version_control.examine_version);
        // The JSON gives neither update_mode nor enable_update, so these two checks show that an
        // omitted field keeps the record class's default through writing and reading.
        Assert.Equal(2, update.version_control.update_mode);
        Assert.True(update.platform[0].channel[0].enable_update);
    }

    [Fact]
    public void ASheetFolderIsOneSheetOfAllItsFilesAndTheFileOfItsNameAndRefusesARowGivenTwice()
    {
        // Two files in the folder and the file next to it with the folder's name all feed the
        // sheet "shared", so the build reports one sheet holding ids 1, 2 and 3.
        Write("sheets/shared/a.json", """{ "records": [ { "type": "Tovrin.Common.Config.CfgVersionInfo", "id": 1, "fields": { "client_version": 4 } } ] }""");
        Write("sheets/shared/b.json", """{ "records": [ { "type": "Tovrin.Common.Config.CfgVersionInfo", "id": 2, "fields": { "client_version": 5 } } ] }""");
        Write("sheets/shared.json", """{ "records": [ { "type": "Tovrin.Common.Config.CfgVersionInfo", "id": 3, "fields": { "client_version": 6 } } ] }""");
        var output = Path.Combine(m_folder, "out");
        Assert.Equal(1, ConfigTableBuilder.Build(Path.Combine(m_folder, "tables"), output).Sheets);
        var sheets = new SheetDatabase();
        // The block closes the database file before Build runs again on the same output folder.
        using (var file = File.OpenRead(Path.Combine(output, GameConfigConst.SheetConfigFileName)))
        {
            sheets.Add2DatabaseFromStream(file);
            var read = new BinarySheetCfgManager(sheets);
            Assert.Equal(5, read.GetSheetConfigByID<CfgVersionInfo>(2, "shared")!.client_version);
            Assert.Equal(6, read.GetSheetConfigByID<CfgVersionInfo>(3, "shared")!.client_version);
        }

        // Id 2 already comes from b.json with the same type. Rows are compared across the files of
        // a sheet, and a repeat stops the build instead of one row replacing the other.
        Write("sheets/shared/c.json", """{ "records": [ { "type": "Tovrin.Common.Config.CfgVersionInfo", "id": 2, "fields": {} } ] }""");
        var error = Assert.Throws<InvalidDataException>(() => ConfigTableBuilder.Build(Path.Combine(m_folder, "tables"), output));
        Assert.Contains("record 2 of type Tovrin.Common.Config.CfgVersionInfo is given twice", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a type that does not exist, a misspelt field name, a missing type and JSON
    /// that breaks off. The misspelling is intended: an unknown field must be refused by name, not
    /// skipped. For the broken JSON the expected fragment is part of the file's path.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Tovrin.Common.Config.CfgNoSuchThing", "fields": {} }""", "unknown record type")]
    [InlineData("""{ "type": "Tovrin.Common.Config.CfgVersionInfo", "fields": { "client_versoin": 1 } }""", "client_versoin")]
    [InlineData("""{ "fields": {} }""", "no \"type\"")]
    [InlineData("""{ "type": """, "configs")]
    public void BadTablesFailWithTheFileAndTheReason(string json, string fragment)
    {
        Write("configs/broken.json", json);
        var error = Assert.Throws<InvalidDataException>(() =>
            ConfigTableBuilder.Build(Path.Combine(m_folder, "tables"), Path.Combine(m_folder, "out")));
        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes a path relative to the tables folder and creates the folders in between, so a test can
    /// name a nested sheet file directly.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(m_folder, "tables", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
