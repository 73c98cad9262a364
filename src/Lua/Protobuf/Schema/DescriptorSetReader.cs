/*
 * Decodes the set by hand, with one Read method per descriptor type. Each of these passes its
 * bytes to Each with a handler that picks fields by number; Each has Field split off one tag and
 * value at a time, and nested bodies go to the next Read method. Steps are chained with &&, so one
 * false unwinds the whole read, after Fail has stored the offset and message in the Reader.
 * Offsets count from the start of the whole data, which is why every Read method is given the
 * position of its slice.
 */
using System.Text;
using Google.Protobuf.Reflection;

namespace Tovrin.Lua.Protobuf.Schema;

/// <summary>
/// Reads a binary FileDescriptorSet (what protoc's --descriptor_set_out and the schema compilers write) into
/// protobuf-net.Reflection descriptors: the parts a schema needs (files, messages, fields, enums, oneofs,
/// extensions, the map-entry and packed options, the syntax). Unknown fields are skipped. Anything malformed
/// stops the read at a known offset, so a caller can say where the data went wrong.
/// </summary>
public static class DescriptorSetReader
{
    /// <summary>Reads the whole set; on failure <paramref name="errorOffset"/> is the 0-based offset where reading stopped.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out List<FileDescriptorProto> files, out int errorOffset, out string? error)
    {
        // Filled while reading, so after a failure it holds what was read up to that point, and
        // its last entry may be incomplete.
        files = [];
        var reader = new Reader();
        bool ok = reader.ReadSet(data, files);
        errorOffset = ok ? data.Length : reader.FailedAt;
        error = ok ? null : reader.Error;
        return ok;
    }

    /// <summary>
    /// body is empty unless the value is length-delimited, and varint is 0 unless it is a varint.
    /// end is the offset just after the field; returning false stops the read.
    /// </summary>
    private delegate bool FieldHandler(int number, WireType wireType, ReadOnlySpan<byte> body, int bodyAt, ulong varint, int end);

    private sealed class Reader
    {
        /// <summary>
        /// Has a meaning only after a read has returned false.
        /// </summary>
        public int FailedAt { get; private set; }

        public string? Error { get; private set; }

        /// <summary>
        /// Only field 1, a file, is of interest; for other numbers the handler returns true and the
        /// loop goes on.
        /// </summary>
        public bool ReadSet(ReadOnlySpan<byte> data, List<FileDescriptorProto> files) =>
            Each(data, 0, (number, wt, body, bodyAt, _, end) =>
                number != 1 || (Expect(wt, WireType.LengthDelimited, end) && ReadFile(body, bodyAt, Added(files))));

        /// <summary>
        /// Within each arm the wire type is checked before Added runs, so a mismatch adds no empty
        /// entry. A file may lack a name, unlike messages, fields, enums and enum values.
        /// </summary>
        private bool ReadFile(ReadOnlySpan<byte> data, int at, FileDescriptorProto file) =>
            Each(data, at, (number, wt, body, bodyAt, _, end) => number switch
            {
                1 => Text(wt, body, end, out string name) && Set(() => file.Name = name),
                2 => Text(wt, body, end, out string package) && Set(() => file.Package = package),
                3 => Text(wt, body, end, out string dependency) && Set(() => file.Dependencies.Add(dependency)),
                4 => Expect(wt, WireType.LengthDelimited, end) && ReadMessage(body, bodyAt, Added(file.MessageTypes)),
                5 => Expect(wt, WireType.LengthDelimited, end) && ReadEnum(body, bodyAt, Added(file.EnumTypes)),
                7 => Expect(wt, WireType.LengthDelimited, end) && ReadField(body, bodyAt, Added(file.Extensions)),
                12 => Text(wt, body, end, out string syntax) && Set(() => file.Syntax = syntax),
                _ => true,
            });

        /// <summary>
        /// The name is checked after all fields because they may come in any order. A missing one
        /// is reported at the end of the message's bytes, and the check is skipped when reading has
        /// already failed.
        /// </summary>
        private bool ReadMessage(ReadOnlySpan<byte> data, int at, DescriptorProto message) =>
            Each(data, at, (number, wt, body, bodyAt, _, end) => number switch
            {
                1 => Text(wt, body, end, out string name) && Set(() => message.Name = name),
                2 => Expect(wt, WireType.LengthDelimited, end) && ReadField(body, bodyAt, Added(message.Fields)),
                3 => Expect(wt, WireType.LengthDelimited, end) && ReadMessage(body, bodyAt, Added(message.NestedTypes)),
                4 => Expect(wt, WireType.LengthDelimited, end) && ReadEnum(body, bodyAt, Added(message.EnumTypes)),
                6 => Expect(wt, WireType.LengthDelimited, end) && ReadField(body, bodyAt, Added(message.Extensions)),
                7 => Expect(wt, WireType.LengthDelimited, end) && ReadMessageOptions(body, bodyAt, message),
                8 => Expect(wt, WireType.LengthDelimited, end) && ReadOneof(body, bodyAt, Added(message.OneofDecls)),
                _ => true,
            }) && Named(message.Name, at + data.Length, "message");

        /// <summary>
        /// The options object is created only when field 7 is present, so Options can stay null and
        /// readers must allow for that.
        /// </summary>
        private bool ReadMessageOptions(ReadOnlySpan<byte> data, int at, DescriptorProto message) =>
            Each(data, at, (number, wt, _, _, varint, end) =>
                number != 7 || (Expect(wt, WireType.Varint, end) && Set(() => (message.Options ??= new MessageOptions()).MapEntry = varint != 0)));

        // A field without a type number has none (the descriptor class would read it as double): it takes its
        // kind from the type it names, or stays without one.
        private bool ReadField(ReadOnlySpan<byte> data, int at, FieldDescriptorProto field) =>
            Set(() => field.type = 0) && Each(data, at, (number, wt, body, bodyAt, varint, end) => number switch
            {
                1 => Text(wt, body, end, out string name) && Set(() => field.Name = name),
                2 => Text(wt, body, end, out string extendee) && Set(() => field.Extendee = extendee),
                3 => Expect(wt, WireType.Varint, end) && Set(() => field.Number = (int)varint),
                4 => Expect(wt, WireType.Varint, end) && Set(() => field.label = (FieldDescriptorProto.Label)(int)varint),
                5 => Expect(wt, WireType.Varint, end) && Set(() => field.type = (FieldDescriptorProto.Type)(int)varint),
                6 => Text(wt, body, end, out string typeName) && Set(() => field.TypeName = typeName),
                7 => Text(wt, body, end, out string defaultValue) && Set(() => field.DefaultValue = defaultValue),
                8 => Expect(wt, WireType.LengthDelimited, end) && ReadFieldOptions(body, bodyAt, field),
                9 => Expect(wt, WireType.Varint, end) && Set(() => field.OneofIndex = (int)varint),
                17 => Expect(wt, WireType.Varint, end) && Set(() => field.Proto3Optional = varint != 0),
                _ => true,
            }) && Named(field.Name, at + data.Length, "field");

        /// <summary>
        /// Only field 2, packed, is kept. As with map entries, a field without it may have null
        /// Options.
        /// </summary>
        private bool ReadFieldOptions(ReadOnlySpan<byte> data, int at, FieldDescriptorProto field) =>
            Each(data, at, (number, wt, _, _, varint, end) =>
                number != 2 || (Expect(wt, WireType.Varint, end) && Set(() => (field.Options ??= new FieldOptions()).Packed = varint != 0)));

        // A oneof without a name still numbers the oneofs after it: it is kept, named "".
        private bool ReadOneof(ReadOnlySpan<byte> data, int at, OneofDescriptorProto oneof) =>
            Each(data, at, (number, wt, body, _, _, end) =>
                number != 1 || (Text(wt, body, end, out string name) && Set(() => oneof.Name = name)))
            && Set(() => oneof.Name ??= "");

        private bool ReadEnum(ReadOnlySpan<byte> data, int at, EnumDescriptorProto e) =>
            Each(data, at, (number, wt, body, bodyAt, _, end) => number switch
            {
                1 => Text(wt, body, end, out string name) && Set(() => e.Name = name),
                2 => Expect(wt, WireType.LengthDelimited, end) && ReadEnumValue(body, bodyAt, Added(e.Values)),
                _ => true,
            }) && Named(e.Name, at + data.Length, "enum");

        /// <summary>
        /// Negative numbers arrive sign-extended to 64 bits: -1 comes as a varint with all bits
        /// set, and the cast keeps the low 32 bits, which is -1 again.
        /// </summary>
        private bool ReadEnumValue(ReadOnlySpan<byte> data, int at, EnumValueDescriptorProto value) =>
            Each(data, at, (number, wt, body, _, varint, end) => number switch
            {
                1 => Text(wt, body, end, out string name) && Set(() => value.Name = name),
                2 => Expect(wt, WireType.Varint, end) && Set(() => value.Number = (int)varint),
                _ => true,
            }) && Named(value.Name, at + data.Length, "enum value");

        // Every field of one message: its number, wire type, a length-delimited value's bytes (and where they start),
        // a varint's value, and the offset after it. Stops at the first fault, or where the handler says so.
        private bool Each(ReadOnlySpan<byte> data, int at, FieldHandler handle)
        {
            // The reader counts from the start of this slice, so at is added wherever a position
            // leaves this method. Empty data passes as a message without fields; a required name
            // is checked by the caller.
            var r = new WireReader(data);
            while (!r.End)
            {
                // A handler gets the offset after the field, so a wrong wire type is reported
                // there: for a two-byte field at 10 the error offset is 12.
                if (!Field(ref r, at, out int number, out WireType wt, out ReadOnlySpan<byte> body, out int bodyAt, out ulong varint)
                    || !handle(number, wt, body, bodyAt, varint, at + r.Position))
                {
                    return false;
                }
            }

            return true;
        }

        // One field: its tag and value. A length-delimited value comes back as body (starting at bodyAt), a
        // varint as varint; anything else is skipped. Fails at the offset of a malformed tag or value.
        private bool Field(ref WireReader r, int at, out int number, out WireType wt, out ReadOnlySpan<byte> body, out int bodyAt, out ulong varint)
        {
            // Set up front so that a handler can look at both values whatever the wire type was.
            body = default;
            bodyAt = 0;
            varint = 0;
            // Kept before the tag is read, so a bad tag is reported at its first byte and not
            // where the reader stopped.
            int start = r.Position;
            if (!r.TryReadTag(out number, out wt) || number == 0)
            {
                return Fail(at + start, "invalid tag");
            }

            // The three wire-type bits can hold 0 to 7, but the protobuf format defines nothing
            // above 5, which is Fixed32.
            if (wt > WireType.Fixed32)
            {
                return Fail(at + start, $"invalid wire type {(int)wt}");
            }

            // Taken after the tag, so a broken value is reported where the value begins.
            int valueAt = r.Position;
            bool ok = wt switch
            {
                WireType.Varint => r.TryReadVarint(out varint),
                WireType.LengthDelimited => r.TryReadLengthDelimited(out body, out _),
                _ => r.TrySkip(wt, number),
            };
            if (!ok)
            {
                return Fail(at + valueAt, $"invalid {WireFormat.WireTypeName(wt)} value of field {number}");
            }

            if (wt == WireType.LengthDelimited)
            {
                // The reader now stands just after the body, so stepping back by its length gives
                // the start. With at = 100, position 12 and a 5-byte body it is 107.
                bodyAt = at + r.Position - body.Length;
            }

            return true;
        }

        private bool Expect(WireType actual, WireType expected, int at) =>
            actual == expected || Fail(at, $"{WireFormat.WireTypeName(expected)} expected, got {WireFormat.WireTypeName(actual)}");

        /// <summary>
        /// Bytes that are not valid UTF-8 do not fail the read; the decoder puts replacement
        /// characters in their place.
        /// </summary>
        private bool Text(WireType wt, ReadOnlySpan<byte> body, int at, out string text)
        {
            text = "";
            if (!Expect(wt, WireType.LengthDelimited, at))
            {
                return false;
            }

            text = Encoding.UTF8.GetString(body);
            return true;
        }

        private bool Named(string? name, int at, string what) => !string.IsNullOrEmpty(name) || Fail(at, what + " without a name");

        /// <summary>
        /// Returns false so that it can end a condition. Since nothing more is read after a false,
        /// the stored offset and message are those of the first fault.
        /// </summary>
        private bool Fail(int at, string error)
        {
            FailedAt = at;
            Error = error;
            return false;
        }

        /// <summary>
        /// Lets an assignment stand in an &amp;&amp; chain: it runs only if the checks before it
        /// passed, and its true lets the read go on.
        /// </summary>
        private static bool Set(Action assign)
        {
            assign();
            return true;
        }

        /// <summary>
        /// The item joins the list before it is filled, and the Read method then works on that same
        /// object.
        /// </summary>
        private static T Added<T>(List<T> list)
            where T : new()
        {
            var item = new T();
            list.Add(item);
            return item;
        }
    }
}
