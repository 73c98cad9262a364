/*
 * Builds small configuration databases in memory with the content builder's writer and reads them
 * back through the game's SheetDatabase and its counterpart for named configs. The first tests
 * cover well-formed files: group names, lookups by id and type, duplicates and removal. The rest
 * feed damaged files, made by patching a good one at computed offsets, or records with broken
 * bodies. A damaged index has to fail while it is being added, whereas a damaged record fails only
 * when it is looked up. Either way the only accepted error is InvalidDataException.
 */
using System.Buffers.Binary;
using Tovrin.ContentBuilder.Config;
using static Tovrin.Tests.Config.DatabaseFixtures;

namespace Tovrin.Tests.Config;

public class ConfigDatabaseTests
{
    private const string Sheet1 = "sheet_name_default_key_int";

    [Theory]
    [InlineData("sheet_config.dat")]
    [InlineData("config_dat/sheet_config.dat")]
    public void GroupNameDropsThePrefixAndRemovesByTheFileName(string stored)
    {
        var db = NewSheetDatabase();
        var stream = DatabaseFixtures.Sheet(stored, new SheetTable(Sheet1, [A(1, "one")]));
        Assert.Equal("sheet_config.dat", db.Add2DatabaseFromStream(stream));
        Assert.NotNull(db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 1));

        // Removal hands back the very stream that was added and takes the group's records with it.
        Assert.Same(stream, db.RemoveFromDatabase("sheet_config.dat"));
        Assert.Null(db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 1));
        Assert.Empty(db.Groups);
    }

    [Fact]
    public void ASecondStreamOfAnOpenGroupIsRefusedAndChangesNothing()
    {
        var db = NewSheetDatabase();
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("sheet_config.dat", new SheetTable(Sheet1, [A(1, "first")])));
        // Without its folder the stored name equals that of the open group, so the result is null
        // and not even the differently named sheet "other" is registered.
        Assert.Null(db.Add2DatabaseFromStream(
            DatabaseFixtures.Sheet("config_dat/sheet_config.dat", new SheetTable("other", [A(1, "second")]))));
        Assert.Single(db.Groups);
        Assert.Empty(db.GetSheetObjs<FixtureRecordA>("other", 1));
        Assert.Equal("first", ((FixtureRecordA)db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 1)!).name);
    }

    [Fact]
    public void RecordsSharingAnIdAreFoundByTypeAndTheFirstOfATypeWins()
    {
        var db = NewSheetDatabase();
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("sheet_config.dat",
            new SheetTable(Sheet1, [A(5, "a1"), B(5, 50), A(5, "a2"), A(4, "four")])));

        // Ids may repeat within a sheet, so a lookup needs the type as well. Among records of the
        // same id and type the stored order decides, which makes "a1" the answer.
        Assert.Equal("a1", ((FixtureRecordA)db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 5)!).name);
        Assert.Equal(50, ((FixtureRecordB)db.GetSheetObj(Sheet1, typeof(FixtureRecordB), 5)!).value);
        Assert.Equal(["a1", "a2"], db.GetSheetObjs<FixtureRecordA>(Sheet1, 5).Select(r => r.name));
        // Asking for object matches both types: two of A and one of B.
        Assert.Equal(3, db.GetSheetObjs<object>(Sheet1, 5).Count);
        Assert.Null(db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 6));
        // Each lookup decodes the record again, so callers get separate objects and changing one
        // does not affect the next.
        Assert.NotSame(db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 5), db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 5));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void ARunOfEqualIdsIsVisitedFromItsFirstRecordWhereverTheSearchLands(int before)
    {
        // Shifts the run of six records with id 3 within the table. With 1 record before it the
        // run fills indexes 1 to 6 of 8, so the middle falls inside it; with 7 it fills 7 to 12 of
        // 14 and the middle is its first record. A search that stopped at its first hit would miss
        // the records before it.
        var records = new List<SheetRecord>();
        for (var i = 0; i < before; i++)
        {
            records.Add(A(i - 100, "low"));
        }

        records.AddRange([B(3, 1), B(3, 2), B(3, 3), B(3, 4), B(3, 5), A(3, "last"), A(90, "high")]);
        var db = NewSheetDatabase();
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("sheet_config.dat", new SheetTable(Sheet1, records)));

        Assert.Equal([1, 2, 3, 4, 5], db.GetSheetObjs<FixtureRecordB>(Sheet1, 3).Select(r => r.value));
        Assert.Equal(1, ((FixtureRecordB)db.GetSheetObj(Sheet1, typeof(FixtureRecordB), 3)!).value);
        // The only A stands at the end of the run, so the lookup must pass all five B records and
        // not give up at the first type that differs.
        Assert.Equal("last", ((FixtureRecordA)db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 3)!).name);
    }

    [Fact]
    public void ASheetWithBit31RegistersNothingButIsNamed()
    {
        var db = NewSheetDatabase();
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("sheet_config.dat",
            new SheetTable("skipped", [A(1, "x")], Unreadable: true),
            new SheetTable(Sheet1, [A(1, "kept")])));

        Assert.Null(db.GetSheetObj("skipped", typeof(FixtureRecordA), 1));
        // The name stays in the group's list even though none of the sheet's records can be found.
        Assert.Contains("skipped", db.Groups[0].ItemNames);
        // The type table behind the entries is still found.
        Assert.Equal("kept", ((FixtureRecordA)db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 1)!).name);
    }

    [Fact]
    public void ASheetRepeatedByASecondFileIsLoggedIgnoredAndSurvivesTheSecondRemoval()
    {
        using var repeated = Logs.Expect("Sheet :sheet_name_default_key_int is already existed !");
        var db = NewSheetDatabase();
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("g1", new SheetTable(Sheet1, [A(1, "first")])));
        // The duplicate stands last, so the reader must step over its pairs to find the type table.
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("g2",
            new SheetTable("own", [A(2, "own")]), new SheetTable(Sheet1, [A(1, "second"), A(3, "x")])));

        Assert.NotEmpty(repeated.Lines);
        Assert.Equal("own", ((FixtureRecordA)db.GetSheetObj("own", typeof(FixtureRecordA), 2)!).name);
        Assert.Equal("own", db.Groups[1].ItemNames[0]);
        // The refused sheet keeps its position but has no name there, so the group does not list a
        // sheet it does not own.
        Assert.Null(db.Groups[1].ItemNames[1]);

        // Removing the second group must take only the sheets it registered; dropping Sheet1 by
        // name would delete the first group's records.
        db.RemoveFromDatabase("g2");
        Assert.Equal("first", ((FixtureRecordA)db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 1)!).name);
        Assert.Null(db.GetSheetObj("own", typeof(FixtureRecordA), 2));
    }

    [Fact]
    public void ByteLookupsMatchTheStoredTypeIdAndSkipUnknownOnes()
    {
        var db = NewSheetDatabase();
        // Type id 77 is not in the type table. The body can still be fetched as raw bytes by that
        // number, but it cannot be decoded, so the object lookup at id 8 yields only the B record.
        var unknown = new SheetRecord(8, 77, [0x08, 0x01]);
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("sheet_config.dat", new SheetTable(Sheet1, [unknown, B(8, 2)])));

        Assert.Equal(unknown.Body, db.GetSheetBytes(Sheet1, 77, 8));
        Assert.Null(db.GetSheetBytes(Sheet1, -1, 8));
        Assert.Null(db.GetSheetBytes("", TypeB, 8));
        Assert.Single(db.GetSheetObjs<object>(Sheet1, 8));
        Assert.Empty(db.GetSheetObjs<object>("nope", 8));
    }

    [Fact]
    public void NamedConfigsDecodeByTypeAndGiveBytesWithTheirTypeName()
    {
        using var repeated = Logs.Expect("Xml: a is already existed !");
        var db = NewXmlDatabase();
        // The second argument is an index into the type table: 0 is A, 1 is B, and 5 points
        // outside it. The last entry repeats "a" with another type and must be ignored.
        var stream = DatabaseFixtures.Xml("config_dat/xml_config.dat",
            new NamedConfig("a", 0, Body(new FixtureRecordA { name = "cfg" })),
            new NamedConfig("b", 1, Body(new FixtureRecordB { value = 3 })),
            new NamedConfig("lost", 5, [0x08, 0x02]),
            new NamedConfig("a", 1, []));

        Assert.Equal("xml_config.dat", db.Add2DatabaseFromStream(stream));
        Assert.NotEmpty(repeated.Lines);
        Assert.Equal("cfg", db.GetXMLData<FixtureRecordA>("a")!.name);
        // The stored type of "a" is A. Had the repeated entry replaced it, this lookup would find
        // a B.
        Assert.Null(db.GetXMLData<FixtureRecordB>("a"));
        Assert.IsType<FixtureRecordB>(db.GetXMLData<object>("b"));
        Assert.Equal(["a", "b", "lost"], db.GetAllXmlList());

        // A config of unknown type is still listed and its bytes can be read, while decoding it
        // gives null.
        Assert.Equal([0x08, 0x02], db.GetXMLBytes("lost", out var lostType));
        Assert.Equal("", lostType);
        Assert.Null(db.GetXMLData<object>("lost"));
        db.GetXMLBytes("b", out var bType);
        Assert.Equal(typeof(FixtureRecordB).FullName, bType);
        Assert.Null(db.GetXMLBytes(null, out var none));
        Assert.Equal("", none);
    }

    /// <summary>
    /// Each row is a function, so every case builds its own file just before use. The cases damage,
    /// in file order, the name, the sheet count, the entry offset, the pair count and the type
    /// table. The last one cuts the file 3 bytes after the single 8-byte pair. The inflated pair
    /// count of 0x10000000 would need 2 GiB at 8 bytes a pair, so it has to be checked against the
    /// file's length before memory is reserved.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> HostileFiles => new()
    {
        { "empty", () => [] },
        { "truncated name", () => [0x10, 0x00, (byte)'s'] },
        { "name past the buffer", () => [0xFF, 0xFF, 0, 0] },
        { "sheet count past the end", () => Patch(GoodSheet(), NameEnd(), 0xFF, 0xFF) },
        { "entry offset outside", () => PatchI32(GoodSheet(), NameEnd() + 2, 1 << 30) },
        { "entry offset negative", () => PatchI32(GoodSheet(), NameEnd() + 2, -4) },
        { "pair count past the end", () => PatchI32(GoodSheet(), FirstEntryCount(), 0x10000000) },
        { "truncated type table", () => GoodSheet()[..(FirstEntryCount() + 4 + 8 + 3)] },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void HostileIndexesFailWithAClearErrorAndNoHugeAllocation(string name, Func<byte[]> file)
    {
        // The name only labels the case in the test results.
        _ = name;
        var db = NewSheetDatabase();
        Assert.Throws<InvalidDataException>(() => db.Add2DatabaseFromStream(new MemoryStream(file())));
    }

    /// <summary>
    /// Record bodies that break the wire format. They are stored with correct lengths, so the file
    /// around them is well formed and only decoding can fail.
    /// </summary>
    public static TheoryData<string, byte[]> HostileBodies => new()
    {
        { "a string field claiming 127 bytes", [0x12, 0x7F, 0x41] },
        { "a varint of eleven bytes", [0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "an int32 field past 64 bits", [0x08, 0xFF, 0x8B, 0xFF, 0xFF, 0xFF, 0x80, 0x00, 0x08] },
        { "a wire type that does not exist", [0x0F] },
        { "field number 0", [0x00, 0x01] },
    };

    [Theory]
    [MemberData(nameof(HostileBodies))]
    public void AHostileRecordFailsOnlyItsLookupWithTheReadersError(string name, byte[] body)
    {
        _ = name;
        var db = NewSheetDatabase();
        // Adding succeeds because bodies are not decoded at this point. The healthy second record
        // shows that one bad body does not spoil the sheet.
        db.Add2DatabaseFromStream(DatabaseFixtures.Sheet("s", new SheetTable(Sheet1, [new SheetRecord(1, TypeA, body), A(2, "fine")])));

        Assert.Throws<InvalidDataException>(() => db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 1));
        // The list lookup throws too; it does not skip the record it cannot decode.
        Assert.Throws<InvalidDataException>(() => db.GetSheetObjs<FixtureRecordA>(Sheet1, 1));
        Assert.Equal("fine", ((FixtureRecordA)db.GetSheetObj(Sheet1, typeof(FixtureRecordA), 2)!).name);
    }

    [Fact]
    public void TheVarintOverflowFoundByFuzzingFailsWithTheReadersError()
    {
        var db = new Tovrin.Common.Config.SheetDatabase();
        // The seed file has to be copied next to the test assembly, or this read fails before
        // anything is tested.
        db.Add2DatabaseFromStream(new MemoryStream(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "seeds", "config-database", "varint-overflow.bin"))));
        var lookups = db.SheetNames.SelectMany(sheet => db.GetSheetIds(sheet).Select(id => (sheet, id))).ToList();

        // Looks up every id of every sheet and keeps the exception, or null where the lookup
        // worked, so that one failure does not end the run.
        var failures = lookups.Select(l => Record.Exception(() => db.GetSheetObjs<object>(l.sheet, l.id))).ToList();

        // At least one lookup must fail, or the file no longer reaches the overflow. The line
        // after it rejects any other kind of exception.
        Assert.Contains(failures, e => e is InvalidDataException);
        Assert.All(failures, e => Assert.True(e is null or InvalidDataException, e?.ToString()));
    }

    [Fact]
    public void ARecordLongerThanTheFileFailsItsLookup()
    {

        // With a single record its body ends the file and its 4-byte length stands right before
        // it. The patch position is therefore the file length minus the body length minus 4, which
        // holds only while the body encoded there equals the stored one.
        var file = ConfigDatabaseWriter.WriteSheetDatabase("t", [new SheetTable(Sheet1, [A(1, "x")])], Types);
        // Record length larger than the file.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(file.Length - Body(new FixtureRecordA { id = 1, name = "x" }).Length - 4), 1 << 29);
        var db2 = NewSheetDatabase();
        // The file is still accepted, since the record's length is read only at a lookup. The raw
        // byte lookup must check it as well.
        db2.Add2DatabaseFromStream(new MemoryStream(file));
        Assert.Throws<InvalidDataException>(() => db2.GetSheetObj(Sheet1, typeof(FixtureRecordA), 1));
        Assert.Throws<InvalidDataException>(() => db2.GetSheetBytes(Sheet1, TypeA, 1));
    }

    /// <summary>
    /// Writes a new array on each call, so a case can patch its copy in place without affecting the
    /// others.
    /// </summary>
    private static byte[] GoodSheet() =>
        ConfigDatabaseWriter.WriteSheetDatabase("sheet_config.dat", [new SheetTable(Sheet1, [A(1, "x")])], Types);

    /// <summary>
    /// A 2-byte length and then the 16 characters of the name: 2 + 16 = 18, where the 2-byte sheet
    /// count begins.
    /// </summary>
    private static int NameEnd() => 2 + "sheet_config.dat".Length;

    /// <summary>
    /// Position of the first sheet's pair count: after the sheet count (2), the entry offset (4),
    /// the length of the sheet's name (2) and the name itself (26), giving 18 + 34 = 52. It must
    /// change along with the writer's layout, or the patches would hit other fields.
    /// </summary>
    private static int FirstEntryCount() => NameEnd() + 2 + 4 + 2 + Sheet1.Length;

    /// <summary>
    /// Overwrites bytes in the given array and returns that same array, so the file keeps its
    /// length and only the chosen field changes.
    /// </summary>
    private static byte[] Patch(byte[] file, int at, params byte[] bytes)
    {
        bytes.CopyTo(file, at);
        return file;
    }

    /// <summary>
    /// Writes the value as four little-endian bytes, the order in which the format stores its
    /// numbers.
    /// </summary>
    private static byte[] PatchI32(byte[] file, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), value);
        return file;
    }
}
