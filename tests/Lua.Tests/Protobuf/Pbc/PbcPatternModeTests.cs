/*
 * Exercises packing and unpacking by pattern, a string of a message type followed by field names,
 * where values go in and come out by position instead of in a table. Packed bytes are compared as
 * hex with what protobuf-net writes for an equal object. Unpacking is checked for present, absent
 * and repeated fields, and for input given as a string, a string with a length, or a buffer with a
 * length.
 */
namespace Tovrin.Tests.Pbc;

/// <summary>The wrapper's pattern mode on its sample schema: pack (bytes as protobuf-net writes them) and unpack.</summary>
public sealed class PbcPatternModeTests : IDisposable
{
    private readonly PbcWrapper? m_pb;

    public PbcPatternModeTests()
    {
        if (PbcFixtures.Folder != null)
        {
            m_pb = new PbcWrapper(DescriptorSets.Sample());
        }
    }

    private PbcWrapper Pb => m_pb!;

    public void Dispose() => m_pb?.Dispose();

    [PbcFact]
    public void PackAndUnpackAsTheUsageNotesShow()
    {
        // A repeated sub-message is passed as an array of packed strings. On the way back each
        // entry is itself a table, which Lua's own unpack spreads into the arguments that
        // pb.unpack expects after the pattern.
        object?[] r = Pb.Run("""
            local pb = protobuf
            local phone = pb.pack("tutorial.Person.PhoneNumber number", "87654321")
            local person = pb.pack("tutorial.Person name id phone", "Alice", 123, { phone })
            local name, id, phone_package = pb.unpack("tutorial.Person name id phone", person)
            local number = pb.unpack("tutorial.Person.PhoneNumber number", unpack(phone_package[1]))
            return hex(person), name, id, #phone_package, number
            """);
        var expected = new SamplePerson { Name = "Alice", Id = 123 };
        expected.Phone.Add(new SamplePhone { Number = "87654321" });
        Assert.Equal<object?>([PbcWrapper.Encode(expected), "Alice", 123.0, 1.0, "87654321"], r);
    }

    /// <summary>
    /// The third row names email before id, yet the bytes must match protobuf-net, which writes by
    /// field number: the pattern's order governs the arguments, not the wire.
    /// </summary>
    public static TheoryData<string, string, object> Packs => new()
    {
        // Packed repeated integers from an array; an enum by number.
        { "tutorial.Person name id test", "'A', -1, { 1, 2, 300 }", new SamplePerson { Name = "A", Id = -1, Test = [1, 2, 300] } },
        { "tutorial.Person.PhoneNumber number type", "'5', 2", new SamplePhone { Number = "5", Type = SamplePhoneType.Work } },

        // A nil value leaves its field out (the required one is then written with its default).
        { "tutorial.Person name email id", "nil, 'e@f', 9", new SamplePerson { Id = 9, Email = "e@f" } },
        { "tutorial.Person name id profile", "'P', 1, protobuf.pack('tutorial.Profile icon', 'x')", new SamplePerson { Name = "P", Id = 1, Profile = new SampleProfile { Icon = "x" } } },
    };

    [PbcTheory]
    [MemberData(nameof(Packs))]
    public void PackWritesWhatProtobufNetWrites(string pattern, string values, object expected) =>
        Assert.Equal(PbcWrapper.Encode(expected), Pb.Text($"return hex(protobuf.pack('{pattern}', {values}))"));

    [PbcFact]
    public void UnpackGivesDefaultsForAbsentFieldsAndArraysForRepeatedOnes()
    {
        // Phone, Email and Profile are left unset here. The test values add up to 4 + 5 = 9, and
        // the empty string below shows both fields of a phone at their defaults.
        var person = new SamplePerson { Name = "N", Id = 5, Test = [4, 5] };
        object?[] r = Pb.Run($"""
            local name, email, test, phone, profile = protobuf.unpack("tutorial.Person name email test phone profile", unhex("{PbcWrapper.Encode(person)}"))
            local number, type = protobuf.unpack("tutorial.Person.PhoneNumber number type", "")
            return name, email, test[1] + test[2], #phone, profile, number, type
            """);

        // An absent sub-message is nil; an absent enum is its declared default, as a number.
        Assert.Equal<object?>(["N", "", 9.0, 0.0, null, "", 1.0], r);
    }

    [PbcFact]
    public void UnpackReadsAnEncodedBufferOrAPrefixOfAString()
    {
        // The length #s keeps the trailing 255 byte out of the message. The buffer is unpacked
        // inside the callback, while it is valid, and the parentheses there cut the results to one
        // value.
        object?[] r = Pb.Run("""
            local s = protobuf.pack("tutorial.Person name id", "Q", 3)
            local a, b = protobuf.unpack("tutorial.Person name id", s .. "\255", #s)
            local c = protobuf.encode("tutorial.Person", { name = "R", id = 4 }, function(buffer, length)
              return (protobuf.unpack("tutorial.Person name", buffer, length))
            end)
            return a, b, c
            """);
        Assert.Equal<object?>(["Q", 3.0, "R"], r);
    }
}
