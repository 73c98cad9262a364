using Google.Protobuf.Reflection;
using ProtoBuf;
using Tovrin.Engine;
using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Lua.Protobuf.Pbc;

/// <summary>
/// One environment of the module: its own registry of message types (filled from binary descriptor sets),
/// the text of its last error, and the slots of the messages and patterns made in it, which go when it goes.
/// It starts knowing the descriptor types themselves ("google.protobuf.FileDescriptorSet" and the rest), so a
/// script can read the descriptor sets it registers. Extension fields are known in the message they extend by
/// their full name ("tutorial.Ext.test"), so that they never hide a field of the same short name.
/// </summary>
internal sealed class PbcEnv
{
    [ProcessWide("the descriptor types' own descriptor set, built once from the schema compiler's copy; it never changes")]
    private static readonly Lazy<byte[]> s_descriptorTypes = new(BuildDescriptorTypes);

    public PbcEnv() => Register(s_descriptorTypes.Value);

    public ProtoSchema Schema { get; } = new();

    public string LastError { get; set; } = "";

    public int Slot { get; set; }

    /// <summary>Slots of the root messages and patterns made in this environment and not deleted yet.</summary>
    public HashSet<int> Owned { get; } = [];

    /// <summary>Adds the types of a binary FileDescriptorSet; throws <see cref="FormatException"/> when it is not one.</summary>
    public void Register(ReadOnlySpan<byte> data)
    {
        if (!DescriptorSetReader.TryRead(data, out List<FileDescriptorProto> files, out int offset, out string? error))
        {
            throw new FormatException($"invalid descriptor set: {error} at offset {offset}");
        }

        foreach (FileDescriptorProto file in files)
        {
            string scope = file.Package ?? "";
            QualifyExtensions(scope, file.Extensions);
            foreach (DescriptorProto m in file.MessageTypes)
            {
                QualifyNested(Join(scope, m.Name), m);
            }
        }

        Schema.Add(files);
    }

    public ProtoMessageType? FindMessage(string name) => Schema.FindMessage(name);

    private static byte[] BuildDescriptorTypes()
    {
        var set = new FileDescriptorSet();
        set.Add("descriptor-types.proto", true, new StringReader("syntax = \"proto2\"; import \"google/protobuf/descriptor.proto\";"));
        set.Process();
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, set);
        return stream.ToArray();
    }

    private static void QualifyNested(string scope, DescriptorProto m)
    {
        QualifyExtensions(scope, m.Extensions);
        foreach (DescriptorProto nested in m.NestedTypes)
        {
            QualifyNested(Join(scope, nested.Name), nested);
        }
    }

    private static void QualifyExtensions(string scope, List<FieldDescriptorProto> extensions)
    {
        foreach (FieldDescriptorProto x in extensions)
        {
            x.Name = Join(scope, x.Name);
        }
    }

    private static string Join(string scope, string name) => scope.Length == 0 ? name : scope + "." + name;
}
