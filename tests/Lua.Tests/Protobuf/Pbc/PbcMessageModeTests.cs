/*
 * Exercises table-based encoding and decoding of the tutorial schema through the Lua wrapper.
 * Encoding is judged against protobuf-net: the Person and Book helpers build the C# twin of a Lua
 * table and the hex of both must be equal. The decoding tests run a script and compare its return
 * values in order, using rawget where it matters whether a value is really stored in a table or
 * supplied on access. Each test works on the wrapper made in the constructor, except the file
 * registration test, which starts from an empty one.
 */
namespace Tovrin.Tests.Pbc;

/// <summary>
/// The wrapper's message mode on its sample schema: encode (bytes as protobuf-net writes the same values),
/// decode with lazily read sub-messages, default values, enums by name, extensions and extract.
/// </summary>
public sealed class PbcMessageModeTests : IDisposable
{
    private readonly PbcWrapper? m_pb;

    public PbcMessageModeTests()
    {
        if (PbcFixtures.Folder != null)
        {
            m_pb = new PbcWrapper(DescriptorSets.Sample());
        }
    }

    private PbcWrapper Pb => m_pb!;

    public void Dispose() => m_pb?.Dispose();

    /// <summary>
    /// Assigns name and id even when they are empty or zero, so that they match required fields the
    /// Lua side leaves unset; the callback runs last and fills in the rest.
    /// </summary>
    private static SamplePerson Person(string name, int id, Action<SamplePerson>? more = null)
    {
        var p = new SamplePerson { Name = name, Id = id };
        more?.Invoke(p);
        return p;
    }

    /// <summary>
    /// Type names are given without the tutorial package, which the test adds. In the second row
    /// type = 0 names Mobile, which differs from the declared default HOME (1). In the packed row
    /// the list takes 13 bytes: one for 1, two for 300 and ten for -1.
    /// </summary>
    public static TheoryData<string, string, object> Encodings => new()
    {
        { "Person", "{ name = 'Alice', id = 12345 }", Person("Alice", 12345) },
        {
            "Person", "{ name = 'Alice', id = 1, phone = { { number = '87654321' }, { number = '1', type = 'WORK' }, { number = '2', type = 0 } } }",
            Person("Alice", 1, p =>
            {
                p.Phone.Add(new SamplePhone { Number = "87654321" });
                p.Phone.Add(new SamplePhone { Number = "1", Type = SamplePhoneType.Work });
                p.Phone.Add(new SamplePhone { Number = "2", Type = SamplePhoneType.Mobile });
            })
        },

        // Packed repeated field; a negative int32 is ten bytes on the wire.
        { "Person", "{ name = 'B', id = -5, test = { 1, 300, -1 } }", Person("B", -5, p => p.Test = [1, 300, -1]) },
        {
            "Person", "{ name = 'C', id = 3, email = 'c@d', profile = { nick_name = 'nick' } }",
            Person("C", 3, p =>
            {
                p.Email = "c@d";
                p.Profile = new SampleProfile { NickName = "nick" };
            })
        },

        // The extension is known by its full name, beside the field 'test' of the same short name.
        {
            "Person", "{ name = 'D', id = 4, test = { 7, 8 }, ['tutorial.Ext.test'] = 77 }",
            Person("D", 4, p =>
            {
                p.ExtTest = 77;
                p.Test = [7, 8];
            })
        },

        // Required fields never set are written with their defaults.
        { "Person", "{ phone = { { number = '9' } } }", Person("", 0, p => p.Phone.Add(new SamplePhone { Number = "9" })) },
        { "AddressBook", "{ person = { { name = 'A', id = 1 }, { name = 'B', id = 2 } } }", Book(Person("A", 1), Person("B", 2)) },
    };

    [PbcTheory]
    [MemberData(nameof(Encodings))]
    public void EncodeWritesWhatProtobufNetWritesForTheSameValues(string type, string table, object expected)
    {
        string encoded = Pb.Text($"return hex(protobuf.encode('tutorial.{type}', {table}))");
        Assert.Equal(PbcWrapper.Encode(expected), encoded);
    }

    [PbcFact]
    public void DecodeReadsEveryKindOfFieldWithSubMessagesOnFirstUse()
    {
        var person = Person("Alice", 12345, p =>
        {
            p.Email = "alice@example.com";
            p.Phone.Add(new SamplePhone { Number = "87654321" });
            p.Phone.Add(new SamplePhone { Number = "555", Type = SamplePhoneType.Work });
            p.Test = [3, -4];
            p.Profile = new SampleProfile { Icon = "i.png" };
            p.ExtTest = -9;
        });
        // The rawget must run before the first access to phone[1].number, because that access is
        // what reads the sub-message; nil at that point shows it is still unread, although
        // #t.phone already gives 2. The two test values add up to 3 - 4 = -1.
        object?[] r = Pb.Run($"""
            local t = protobuf.decode("tutorial.Person", unhex("{PbcWrapper.Encode(person)}"))
            local lazy = rawget(t.phone[1], "number") == nil
            return t.name, t.id, t.email, #t.phone, lazy, t.phone[1].number, t.phone[1].type, t.phone[2].type,
              t.test[1] + t.test[2], t.profile.icon, t.profile.nick_name, t["tutorial.Ext.test"]
            """);

        // The first phone gives no type: it reads as the declared default.
        Assert.Equal<object?>(["Alice", 12345.0, "alice@example.com", 2.0, true, "87654321", "HOME", "WORK", -1.0, "i.png", "", -9.0], r);
    }

    [PbcFact]
    public void AbsentFieldsReadAsTheirDefaults()
    {
        // An empty string is a valid message with no fields set. The rawget comes after t.name was
        // read, so its nil shows that the default is supplied on access and not stored in the
        // table.
        object?[] r = Pb.Run("""
            local t = protobuf.decode("tutorial.Person", "")
            return t.name, t.id, t.email, #t.phone, #t.test, t.profile.nick_name, t["tutorial.Ext.test"], rawget(t, "name")
            """);
        Assert.Equal<object?>(["", 0.0, "", 0.0, 0.0, "", 0.0, null], r);
    }

    [PbcFact]
    public void EnumsAndChecksGoByName()
    {
        // An unknown enum name gives nil, not an error. With one argument check asks about a type,
        // with two about a field, and an extension answers to its full name.
        object?[] r = Pb.Run("""
            return protobuf.enum_id("tutorial.Person.PhoneType", "WORK"), protobuf.enum_id("tutorial.Person.PhoneType", "FAX"),
              protobuf.check("tutorial.Person"), protobuf.check("tutorial.Nobody"), protobuf.check("tutorial.Person", "email"),
              protobuf.check("tutorial.Person", "nothing"), protobuf.check("tutorial.Person", "tutorial.Ext.test")
            """);
        Assert.Equal<object?>([2.0, null, true, false, true, false, true], r);
    }

    [PbcFact]
    public void ExtractTurnsLazyTablesIntoPlainOnes()
    {
        var book = Book(Person("A", 1, p => p.Phone.Add(new SamplePhone { Number = "1" })), Person("B", 2));
        // rawget bypasses metatables, so a value it finds is stored in the table itself; extract
        // must therefore come first. The final nil checks that a message table keeps no entry at
        // index 1 afterwards.
        object?[] r = Pb.Run($"""
            local t = protobuf.decode("tutorial.AddressBook", unhex("{PbcWrapper.Encode(book)}"))
            protobuf.extract(t)
            local a = rawget(t.person, 1)
            return rawget(a, "name"), rawget(rawget(a, "phone")[1], "number"), rawget(rawget(t.person, 2), "id"), rawget(a, 1)
            """);
        Assert.Equal<object?>(["A", "1", 2.0, null], r);
    }

    [PbcFact]
    public void DefaultFillsInDefaultsOfAPlainTable()
    {
        // Defaults reach into what the table already holds, here the type of its phone, and also
        // stand in for the absent profile sub-message.
        object?[] r = Pb.Run("""
            local t = protobuf.default("tutorial.Person", { name = "X", phone = { { number = "1" } } })
            return t.name, t.id, t.phone[1].type, t.profile.icon
            """);
        Assert.Equal<object?>(["X", 0.0, "HOME", ""], r);
    }

    /// <summary>
    /// An explicit length lets the input be longer than the message: #s cuts off the two trailing
    /// 255 bytes. Arguments after the callback are passed on to it, here the suffix. Bob's message
    /// is 7 bytes: tag, length and three letters for the name, then tag and value for the id.
    /// </summary>
    [PbcFact]
    public void EncodedBuffersAndLengthsReadBack()
    {
        // The callback form hands over a buffer handle and a length, valid while the callback runs.
        object?[] r = Pb.Run("""
            local s = protobuf.encode("tutorial.Person", { name = "Alice", id = 7 })
            local inside = protobuf.encode("tutorial.Person", { name = "Bob", id = 8 }, function(buffer, length, suffix)
              local t = protobuf.decode("tutorial.Person", buffer, length)
              return t.name .. ":" .. t.id .. ":" .. length .. suffix
            end, "!")
            return protobuf.decode("tutorial.Person", s .. "\255\255", #s).name, inside
            """);
        Assert.Equal<object?>(["Alice", "Bob:8:7!"], r);
    }

    [PbcFact]
    public void DescriptorSetsReadAsMessagesOfTheDescriptorTypes()
    {
        // Every environment knows the descriptor types, so a script can read the schema it registers.
        Pb.Lua.SetGlobal("sample", DescriptorSets.Sample());
        // Lua arrays start at 1, so message_type[2] is Person, the second name in the list, and
        // field[4] is its fourth declared field. The label comes back as an enum name, and
        // type_name carries the leading dot of a fully qualified name.
        object?[] r = Pb.Run("""
            local file = protobuf.decode("google.protobuf.FileDescriptorSet", sample).file[1]
            local names = {}
            for _, m in ipairs(file.message_type) do names[#names + 1] = m.name end
            local phone = file.message_type[2].field[4]
            return file.name, file.package, table.concat(names, " "), phone.name, phone.number, phone.label, phone.type_name
            """);
        Assert.Equal<object?>(["addressbook.proto", "tutorial", "Profile Person Ext AddressBook", "phone", 4.0, "LABEL_REPEATED", ".tutorial.Person.PhoneNumber"], r);
    }

    [PbcFact]
    public void RegisterFileReadsACompiledSchemaFile()
    {
        string file = Path.Combine(Path.GetTempPath(), $"pbc-{Guid.NewGuid():N}.pb");
        File.WriteAllBytes(file, DescriptorSets.Sample());
        try
        {
            // Starts without the sample schema, which the first check confirms; otherwise the
            // round trip below would prove nothing about the file.
            using var pb = new PbcWrapper();
            Assert.Equal<object?>([false], pb.Run("return protobuf.check('tutorial.Person')"));
            // Passing the path as an argument keeps it out of Lua source, where the backslashes of
            // a Windows path would be read as escapes.
            pb.Lua.Call("protobuf.register_file", file);
            Assert.Equal<object?>(["Z"], pb.Run("return protobuf.decode('tutorial.Person', protobuf.encode('tutorial.Person', { name = 'Z', id = 1 })).name"));
        }
        finally
        {
            // Runs after pb is disposed, since pb's scope ends with the try block, and also when
            // an assertion fails.
            File.Delete(file);
        }
    }

    private static SampleAddressBook Book(params SamplePerson[] people)
    {
        var book = new SampleAddressBook();
        book.Person.AddRange(people);
        return book;
    }
}
