/*
 * Exercises the sheet and named-config managers against small databases that the content builder's
 * writer produces. Most tests load a database from a memory stream, hand it to a fresh manager and
 * look records up by id or name, checking both the answer and what the manager's cache holds
 * afterwards. The tests of opening instead place database files under a temporary folder, point
 * ResourcePath at it and call OnInit or ConfigStartup, which find the file themselves. Those steps
 * have a fixed order: configure the paths, write the file, then open.
 */
using System.IO.Compression;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Config;
using Tovrin.Engine;
using static Tovrin.Tests.Config.DatabaseFixtures;

namespace Tovrin.Tests.Config;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because some tests change process-wide state, such as ResourcePath and the managers behind
/// GetInstance.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class ConfigManagerTests : IDisposable
{
    /// <summary>
    /// The sheet that a lookup without a sheet name reads.
    /// </summary>
    private const string Sheet1 = GameConfigConst.IntSheetNameStr;
    private readonly TestWorld m_world = new();
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case starts with an
    /// empty folder of its own.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("tovrin-cfg-").FullName;

    public void Dispose()
    {
        m_world.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Id 5 exists three times: as an A and a B in the first sheet and as an A in the other one.
    /// The sheet, the id and the type together must therefore pick the record.
    /// </summary>
    [Fact]
    public void SheetLookupsCacheOneObjectPerRecordAndAppendOtherTypes()
    {
        var db = NewSheetDatabase();
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("sheet_config.dat",
            new SheetTable(Sheet1, [A(0, "zero"), A(5, "a"), B(5, 55)]),
            new SheetTable("other", [A(5, "other-a")])));
        var manager = new BinarySheetCfgManager(db);

        // The sheet does hold a record with id 0, yet the lookup gives none: id 0 means "no
        // record" to callers.
        Assert.Null(manager.GetSheetConfigByID<FixtureRecordA>(0));
        var a = manager.GetSheetConfigByID<FixtureRecordA>(5);
        Assert.Same(a, manager.GetSheetConfigByID<FixtureRecordA>(5));
        // The form that takes a sheet and a type must share its cache entry with the short generic
        // form.
        Assert.Same(a, manager.GetSheetConfigByID(5, Sheet1, typeof(FixtureRecordA)));

        var b = (FixtureRecordB?)manager.GetSheetConfigByID(5, Sheet1, typeof(FixtureRecordB));
        Assert.Equal(55, b!.value);
        Assert.Same(b, manager.GetSheetConfigByID<FixtureRecordB>(5, Sheet1));
        // The cache key is the sheet and the id, and its value is a list with one object per
        // decoded type, here the A and then the B.
        Assert.Equal(2, manager.m_CachedISheetConfigs[(Sheet1, 5)].Count);

        Assert.Equal("other-a", manager.GetSheetConfigByID<FixtureRecordA>(5, "other")!.name);
        Assert.Null(manager.GetSheetConfigByID<FixtureRecordA>(9));
        // A miss must not leave an empty list under its key, since a present key stands for at
        // least one decoded record.
        Assert.False(manager.m_CachedISheetConfigs.ContainsKey((Sheet1, 9)));
    }

    // The skill and fight code asks for its rows every frame: a lookup the cache answers (typed, by type, or a
    // remembered miss) must make nothing.
    [Fact]
    public void CachedLookupsAndRememberedMissesAllocateNothing()
    {
        var db = NewSheetDatabase();
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("sheet_config.dat", new SheetTable(Sheet1, [A(5, "a"), B(5, 55)])));
        var manager = new BinarySheetCfgManager(db);
        object? found = null;
        Allocations.AssertNone("cached sheet lookups", () =>
        {
            found = manager.GetSheetConfigByID<FixtureRecordA>(5);
            found = manager.GetSheetConfigByID(5, Sheet1, typeof(FixtureRecordB)) ?? found;
            // Id 9 does not exist, so the null falls through to the B record found one line above.
            // The value 55 checked below thus shows that the second lookup hit and the third
            // missed.
            found = manager.GetSheetConfigByID<FixtureRecordA>(9) ?? found;
        }, Allocations.Nothing);
        Assert.Equal(55, Assert.IsType<FixtureRecordB>(found).value);
    }

    [Fact]
    public void ABrokenRecordIsLoggedAndGivesNoneWhileOthersStillDecode()
    {
        using var broken = Logs.Expect("sheet_config.dat: the FixtureRecordA record at ");
        var db = NewSheetDatabase();
        // In protobuf, 0x12 announces field 2 with a length and 0x7F gives that length as 127, but
        // no bytes follow, so decoding runs past the end. Record 4 in the same sheet is intact and
        // must still be readable.
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("sheet_config.dat",
            new SheetTable(Sheet1, [new SheetRecord(3, TypeA, [0x12, 0x7F]), A(4, "ok")])));
        var manager = new BinarySheetCfgManager(db);

        Assert.Null(manager.GetSheetConfigByID<FixtureRecordA>(3));
        Assert.Contains(broken.Lines, l => l.Contains("does not decode", StringComparison.Ordinal));
        Assert.Equal("ok", manager.GetSheetConfigByID<FixtureRecordA>(4)!.name);
    }

    /// <summary>
    /// Runs once through the generic lookup and once through the lookup by type, because both must
    /// treat a failed decode alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABrokenRecordOfAnotherTypeUnderACachedIdGivesNoneAndLeavesTheCachedRecord(bool generic)
    {
        using var broken = Logs.Expect("sheet_config.dat: the FixtureRecordB record at ");
        var db = NewSheetDatabase();
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("sheet_config.dat",
            new SheetTable(Sheet1, [A(5, "a"), new SheetRecord(5, TypeB, [0x12, 0x7F])])));
        var manager = new BinarySheetCfgManager(db);
        // The A is decoded first so that the cache already has a list for this sheet and id when
        // the B fails.
        var a = manager.GetSheetConfigByID<FixtureRecordA>(5);
        object? LookUpB() => generic ? manager.GetSheetConfigByID<FixtureRecordB>(5, Sheet1) : manager.GetSheetConfigByID(5, Sheet1, typeof(FixtureRecordB));

        Assert.Null(LookUpB());
        // The count is kept so that the second failure can be told from the first: more lines
        // afterwards mean the record was read again.
        var logged = broken.Lines.Count;
        Assert.True(logged > 0);

        // Nothing was remembered of the failure: the next lookup reads the record again, and the cached one stands.
        Assert.Null(LookUpB());
        Assert.True(broken.Lines.Count > logged);
        Assert.Same(a, Assert.Single(manager.m_CachedISheetConfigs[(Sheet1, 5)]));
        Assert.Same(a, manager.GetSheetConfigByID(5, Sheet1, typeof(FixtureRecordA)));
    }

    [Fact]
    public void NamedConfigsCacheByNameAndAnswerOnlyTheirOwnType()
    {
        var db = NewXmlDatabase();
        // The 0 selects the first of the type names that the fixture writes, FixtureRecordA.
        db.Add2DatabaseFromStream(DatabaseFixtures.Xml("xml_config.dat",
            new NamedConfig("a", 0, Body(new FixtureRecordA { name = "cfg" }))));
        var manager = new BinaryFileCfgManager(db);

        // The start-up preload decodes every config with the general object type.
        foreach (var name in manager.GetAllXmlList())
        {
            Assert.NotNull(manager.GetXmlConfigByName<object>(name));
        }

        var a = manager.GetXmlConfigByName<FixtureRecordA>("a");
        Assert.Equal("cfg", a!.name);
        // Decoding as object must already have built the real record type and cached it, so typed
        // and untyped lookups return one instance.
        Assert.Same(a, manager.GetXmlConfigByName<object>("a"));
        // A wrong type gives null and not a cast exception, even though the name is cached.
        Assert.Null(manager.GetXmlConfigByName<FixtureRecordB>("a"));
        Assert.Null(manager.GetXmlConfigByName<FixtureRecordA>("missing"));
        Assert.False(manager.m_CachedXmlConfigs.ContainsKey("missing"));

        manager.Clear();
        // The config cannot be decoded afresh either, so Clear drops more than the cached objects.
        Assert.Null(manager.GetXmlConfigByName<FixtureRecordA>("a"));
    }

    [Fact]
    public void XmlTextMapsOntoARecordOrWarnsAndGivesNone()
    {
        using var log = new CaptureLogSink();
        var manager = new BinaryFileCfgManager(NewXmlDatabase());

        // The text starts with a byte order mark and has an attribute and a child element that the
        // record lacks. None of these may stop the two known attributes from being read.
        var record = manager.GetXmlConfigByText<CfgVersionInfo>(
            "\uFEFF<CfgVersionInfo client_version=\"7\" res_version=\"9\" other=\"x\"><skip/></CfgVersionInfo>");
        Assert.Equal((7, 9), (record!.client_version, record.res_version));

        // Empty text counts as "nothing given" and stays silent, unlike the malformed texts below.
        Assert.Null(manager.GetXmlConfigByText<CfgVersionInfo>(""));
        Assert.Empty(log.Entries);

        // Three refusals follow, with one warning apiece: a root element of another name, a
        // version that is not a number, and a document that declares an entity.
        Assert.Null(manager.GetXmlConfigByText<CfgVersionInfo>("<CfgUpdateConfig/>"));
        Assert.Null(manager.GetXmlConfigByText<CfgVersionInfo>("<CfgVersionInfo client_version=\"x\"/>"));
        Assert.Null(manager.GetXmlConfigByText<CfgVersionInfo>(
            "<!DOCTYPE a [<!ENTITY e \"boom\">]><CfgVersionInfo client_version=\"&e;\"/>"));
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// The cases are the plain file, the zip copy alone, and neither of them.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheDatabaseOpensFromItsFileOrItsZipCopy(bool onlyZip, bool present)
    {
        ResourcePath.Configure(m_folder, m_folder);
        var folder = ResourcePath.persistentConfPath;
        Directory.CreateDirectory(folder);
        var bytes = ConfigDatabaseWriter.WriteSheetDatabase("sheet_config.dat", [new SheetTable(Sheet1, [A(1, "z")])], Types);
        if (present && onlyZip)
        {
            // The archive's name replaces the dot of the database name with an underscore, while
            // the entry inside keeps the real name. The entry is disposed before the archive, in
            // reverse order of declaration, and both are closed before OnInit reads them.
            using var zip = ZipFile.Open(Path.Combine(folder, "sheet_config_dat.zip"), ZipArchiveMode.Create);
            using var entry = zip.CreateEntry("sheet_config.dat").Open();
            entry.Write(bytes);
        }
        else if (present)
        {
            File.WriteAllBytes(Path.Combine(folder, "sheet_config.dat"), bytes);
        }

        var manager = new BinarySheetCfgManager(NewSheetDatabase());
        if (!present)
        {
            using var missing = Logs.Expect("DecompressFile fail:" + folder + "/sheet_config.dat");
            // A missing database is an error for the caller, not an empty manager.
            Assert.ThrowsAny<IOException>(manager.OnInit);
            return;
        }

        manager.OnInit();
        Assert.Equal("z", manager.GetSheetConfigByID<FixtureRecordA>(1)!.name);
        manager.Clear();
        // A second Clear on a closed manager must do no harm.
        manager.Clear();
        // In the zip case this file was not written by the test, so its presence shows that
        // opening unpacks the database to disk and that Clear leaves it there.
        Assert.True(File.Exists(Path.Combine(folder, "sheet_config.dat")));
    }

    [Fact]
    public void ByteAccessForScriptsGivesEmptyBuffersForAbsentRecords()
    {
        var sheets = new BinarySheetCfgManager(NewSheetDatabase());
        Assert.Null(sheets.GetSheetBytesByID(GameConfigConst.MsgCodeSheetNameStr, 1, 80001));
        // The script-facing call turns the missing record into an empty array, so scripts get no
        // null.
        GameConfigManager.GetInstance().GetMessageCodeData(1, 80001, out var buffer);
        Assert.Empty(buffer);
    }

    [Fact]
    public void ABrokenNamedConfigFileDoesNotKeepTheSheetsClosed()
    {
        using var broken = Logs.Expect("name of 65535 bytes at 2 is longer than 1024");
        ResourcePath.Configure(m_folder, m_folder);
        var folder = ResourcePath.persistentConfPath;
        Directory.CreateDirectory(folder);
        // The first two bytes are read as a name length of 65535, which is over the limit of 1024,
        // so opening this file fails at offset 2.
        File.WriteAllBytes(Path.Combine(folder, GameConfigConst.XmlConfigFileName), [0xFF, 0xFF, 0x01]);
        File.WriteAllBytes(Path.Combine(folder, GameConfigConst.SheetConfigFileName),
            ConfigDatabaseWriter.WriteSheetDatabase(GameConfigConst.SheetConfigFileName,
                [new SheetTable(Sheet1, [new SheetRecord(3, 101, ConfigTypeRegistry.Encode(new CfgVersionInfo { res_version = 4 }))])],
                [(101, typeof(CfgVersionInfo).FullName!)]));

        // False reports that one database failed, but the call does not throw and still opens the
        // sheets.
        Assert.False(ConfigStartup.OpenDatabases());
        Assert.NotEmpty(broken.Lines);
        Assert.Equal(4, SheetCfgManager.GetInstance().GetSheetConfigByID<CfgVersionInfo>(3)!.res_version);
        // These databases belong to shared instances that outlive the test, so they have to be
        // closed here.
        ConfigStartup.CloseDatabases();
        Assert.Null(SheetDatabase.instance.GetGroupDataInfo(GameConfigConst.SheetConfigFileName));
    }

    [Fact]
    public void BeforeInstallationThePackagedDatabaseIsRead()
    {
        // The two roots differ, and nothing exists yet under the data folder, so the packaged file
        // is the sole candidate.
        ResourcePath.Configure(Path.Combine(m_folder, "data"), Path.Combine(m_folder, "packaged"));
        var packaged = Path.Combine(ResourcePath.streamingBundlePath, "config_dat");
        Directory.CreateDirectory(packaged);
        File.WriteAllBytes(Path.Combine(packaged, GameConfigConst.SheetConfigFileName),
            ConfigDatabaseWriter.WriteSheetDatabase(GameConfigConst.SheetConfigFileName, [new SheetTable(Sheet1, [A(1, "packaged")])], Types));

        var manager = new BinarySheetCfgManager(NewSheetDatabase());
        manager.OnInit();
        Assert.Equal("packaged", manager.GetSheetConfigByID<FixtureRecordA>(1)!.name);
        manager.Clear();

        // An installed copy wins over the packaged one.
        Directory.CreateDirectory(ResourcePath.persistentConfPath);
        File.WriteAllBytes(Path.Combine(ResourcePath.persistentConfPath, GameConfigConst.SheetConfigFileName),
            ConfigDatabaseWriter.WriteSheetDatabase(GameConfigConst.SheetConfigFileName, [new SheetTable(Sheet1, [A(1, "installed")])], Types));
        // A new manager over a new database ensures that the answer comes from disk and not from
        // what the first one loaded.
        var installed = new BinarySheetCfgManager(NewSheetDatabase());
        installed.OnInit();
        Assert.Equal("installed", installed.GetSheetConfigByID<FixtureRecordA>(1)!.name);
        installed.Clear();
    }
}
