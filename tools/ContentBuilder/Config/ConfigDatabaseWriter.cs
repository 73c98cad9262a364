/*
 * Lays out sheet and config databases in memory as little-endian byte arrays. Each of the two
 * public methods fills separate Writer buffers for the index and the record bodies, leaving four
 * zero bytes wherever an offset belongs. Concat then joins the buffers, and the offsets are
 * patched into the joined array. Offsets count from the start of the file, so the order of buffers
 * passed to Concat must match the order in which their lengths were added up.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tovrin.ContentBuilder.Config;

/// <summary>One record of a sheet: its id, the type id of the file's type table and its protobuf body.</summary>
public sealed record SheetRecord(int Id, ushort TypeId, byte[] Body);

/// <summary>
/// One sheet. <paramref name="Unreadable"/> sets bit 31 of the count, the kind of sheet the client skips.
/// </summary>
public sealed record SheetTable(string Name, IReadOnlyList<SheetRecord> Records, bool Unreadable = false);

/// <summary>One named config: its name, its position in the type table and its protobuf body.</summary>
public sealed record NamedConfig(string Name, ushort TypeIndex, byte[] Body);

/// <summary>
/// Writes the two config database formats (see docs/config-databases.md). The writer keeps whatever it is
/// given, duplicates included, so tests can build the awkward files the reader must survive.
/// </summary>
public static class ConfigDatabaseWriter
{
    /// <summary>
    /// The file holds the header with one offset per sheet, the sheet entries, the type table, then
    /// the record bodies. More than 65535 sheets or types throws OverflowException.
    /// </summary>
    public static byte[] WriteSheetDatabase(
        string groupName, IReadOnlyList<SheetTable> sheets, IReadOnlyList<(ushort Id, string Name)> types)
    {
        var header = new Writer();
        header.Name16(groupName);
        header.U16(checked((ushort)sheets.Count));
        var offsetTableAt = header.Length;
        header.Skip(4 * sheets.Count);

        // Sheet entries: ids sorted ascending; records of one id keep their given order.
        var entries = new Writer();
        var entryOffsets = new int[sheets.Count];
        var sorted = new List<SheetRecord>[sheets.Count];
        var pairFixups = new List<(int At, SheetRecord Record)>();
        for (var i = 0; i < sheets.Count; i++)
        {
            var sheet = sheets[i];
            // The header already has its final length here, so this sum is an absolute position.
            // With group "ab" and one sheet, the header takes 2 + 2 + 2 + 4 = 10 bytes and the
            // first entry starts at 10.
            entryOffsets[i] = header.Length + entries.Length;
            entries.Name16(sheet.Name);
            sorted[i] = [.. sheet.Records.OrderBy(r => r.Id)];
            // Three records in an unreadable sheet give 0x80000003; the entry then ends after the
            // count, with no id and offset pairs.
            var count = (uint)sorted[i].Count | (sheet.Unreadable ? 0x80000000u : 0u);
            entries.U32(count);
            if (sheet.Unreadable)
            {
                continue;
            }

            foreach (var record in sorted[i])
            {
                entries.I32(record.Id);
                // Taken after the id is written, so it points at the four bytes reserved next; the
                // body's offset is not known until the type table is complete.
                pairFixups.Add((header.Length + entries.Length, record));
                entries.Skip(4);
            }
        }

        var typeTable = new Writer();
        typeTable.U16(checked((ushort)types.Count));
        foreach (var (id, name) in types)
        {
            typeTable.U16(id);
            typeTable.Name8(name);
        }

        var recordsAt = header.Length + entries.Length + typeTable.Length;
        var records = new Writer();
        // Keyed by instance, because records compare by value: one instance listed twice shares a
        // single stored body, while two equal instances each get their own.
        var recordOffsets = new Dictionary<SheetRecord, int>(ReferenceEqualityComparer.Instance);
        foreach (var list in sorted)
        {
            foreach (var record in list)
            {
                if (!recordOffsets.ContainsKey(record))
                {
                    recordOffsets[record] = recordsAt + records.Length;
                    records.Record(record.TypeId, record.Body);
                }
            }
        }

        var file = Concat(header, entries, typeTable, records);
        for (var i = 0; i < entryOffsets.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(offsetTableAt + (4 * i)), entryOffsets[i]);
        }

        foreach (var (at, record) in pairFixups)
        {
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), recordOffsets[record]);
        }

        return file;
    }

    /// <summary>
    /// Configs keep their given order, and each body is stored separately even when an instance
    /// repeats.
    /// </summary>
    public static byte[] WriteXmlDatabase(string groupName, IReadOnlyList<NamedConfig> configs, IReadOnlyList<string> typeNames)
    {
        var index = new Writer();
        index.Name16(groupName);
        index.U16(checked((ushort)configs.Count));
        var fixups = new int[configs.Count];
        for (var i = 0; i < configs.Count; i++)
        {
            index.Name16(configs[i].Name);
            // The index is the first buffer in the file, so its length is already an absolute
            // position.
            fixups[i] = index.Length;
            index.Skip(4);
        }

        index.U16(checked((ushort)typeNames.Count));
        foreach (var name in typeNames)
        {
            index.Name8(name);
        }

        var records = new Writer();
        var offsets = new int[configs.Count];
        for (var i = 0; i < configs.Count; i++)
        {
            // The type names must be written before this, since they lengthen the index that
            // precedes the bodies.
            offsets[i] = index.Length + records.Length;
            records.Record(configs[i].TypeIndex, configs[i].Body);
        }

        var file = Concat(index, records);
        for (var i = 0; i < fixups.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(fixups[i]), offsets[i]);
        }

        return file;
    }

    private static byte[] Concat(params Writer[] parts)
    {
        var stream = new MemoryStream();
        foreach (var part in parts)
        {
            part.CopyTo(stream);
        }

        return stream.ToArray();
    }

    private sealed class Writer
    {
        private readonly MemoryStream m_stream = new();
        /// <summary>
        /// Reused by the number writers; the stream copies the bytes out before the next call
        /// overwrites them.
        /// </summary>
        private readonly byte[] m_scratch = new byte[4];

        public int Length => (int)m_stream.Length;

        public void U16(ushort value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(m_scratch, value);
            m_stream.Write(m_scratch, 0, 2);
        }

        public void U32(uint value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(m_scratch, value);
            m_stream.Write(m_scratch, 0, 4);
        }

        public void I32(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(m_scratch, value);
            m_stream.Write(m_scratch, 0, 4);
        }

        /// <summary>
        /// Writes zeros rather than moving the position, so Length grows and later offsets count
        /// the reserved bytes.
        /// </summary>
        public void Skip(int count) => m_stream.Write(new byte[count]);

        public void Name16(string name)
        {
            var bytes = Encoding.UTF8.GetBytes(name);
            U16(checked((ushort)bytes.Length));
            m_stream.Write(bytes);
        }

        /// <summary>
        /// The length prefix counts UTF-8 bytes, not characters; above 255 the checked cast throws.
        /// </summary>
        public void Name8(string name)
        {
            var bytes = Encoding.UTF8.GetBytes(name);
            m_stream.WriteByte(checked((byte)bytes.Length));
            m_stream.Write(bytes);
        }

        /// <summary>
        /// Offsets point at the type id, so a body of 10 bytes occupies 16 from there.
        /// </summary>
        public void Record(ushort typeId, byte[] body)
        {
            U16(typeId);
            I32(body.Length);
            m_stream.Write(body);
        }

        public void CopyTo(Stream target)
        {
            // Writing leaves the position at the end, and copying starts from the position, so
            // without the rewind nothing would be copied.
            m_stream.Position = 0;
            m_stream.CopyTo(target);
        }
    }
}
