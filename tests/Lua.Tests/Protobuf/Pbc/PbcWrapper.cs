using System.Globalization;
using ProtoBuf;
using Tovrin.Lua;
using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Tests.Pbc;

/// <summary>Where the scripts' protobuf wrapper ("protobuf.lua"), its usage notes and sample schema live (see <see cref="SharedFixtures"/>).</summary>
internal static class PbcFixtures
{
    public static readonly string SkipReason = SharedFixtures.SkipReason("pbc");

    private static readonly Lazy<string?> s_folder = new(() => SharedFixtures.Find("pbc", "protobuf.lua"));

    public static string? Folder => s_folder.Value;

    public static string Sample => Path.Combine(Folder!, "addressbook.proto");
}

/// <summary>A fact that needs the wrapper fixtures; skipped with the reason when they are absent.</summary>
internal sealed class PbcFactAttribute : FactAttribute
{
    public PbcFactAttribute()
    {
        if (PbcFixtures.Folder == null)
        {
            Skip = PbcFixtures.SkipReason;
        }
    }
}

/// <summary>A theory that needs the wrapper fixtures; skipped with the reason when they are absent.</summary>
internal sealed class PbcTheoryAttribute : TheoryAttribute
{
    public PbcTheoryAttribute()
    {
        if (PbcFixtures.Folder == null)
        {
            Skip = PbcFixtures.SkipReason;
        }
    }
}

/// <summary>Binary descriptor sets (what schema compilers write) of the sample schema and of the game's contracts.</summary>
internal static class DescriptorSets
{
    private static readonly Lazy<byte[]> s_game = new(() =>
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "net", "proto");
        var files = Directory.GetFiles(folder, "*.proto").Order(StringComparer.Ordinal)
            .Select(p => (Path.GetFileName(p), File.ReadAllText(p)));
        return Serialize(ProtoSchema.ParseProtoText(files, folder));
    });

    public static byte[] Game => s_game.Value;

    public static byte[] Sample() => FromText("addressbook.proto", File.ReadAllText(PbcFixtures.Sample));

    public static byte[] FromText(string fileName, string text) => Serialize(ProtoSchema.ParseProtoText([(fileName, text)]));

    private static byte[] Serialize(object set)
    {
        using var stream = new MemoryStream();
        Serializer.NonGeneric.Serialize(stream, set);
        return stream.ToArray();
    }
}

/// <summary>
/// A Lua state with the wrapper loaded from the fixtures folder, as a script would load it
/// (<c>protobuf = require "protobuf"</c>), and the given descriptor sets registered through it.
/// </summary>
internal sealed class PbcWrapper : IDisposable
{
    private const string Helpers = """
        function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
        function unhex(h) return (h:gsub('..', function(b) return string.char(tonumber(b, 16)) end)) end
        """;

    public PbcWrapper(params byte[][] descriptorSets)
    {
        Lua = new LuaState();
        string path = PbcFixtures.Folder!.Replace("\\", "\\\\", StringComparison.Ordinal);
        Lua.DoString($"package.path = '{path}/?.lua;' .. package.path");
        Lua.DoString("protobuf = require 'protobuf'");
        Lua.DoString(Helpers);
        foreach (byte[] set in descriptorSets)
        {
            Lua.Call("protobuf.register", set);
        }
    }

    public LuaState Lua { get; }

    /// <summary>Handles the module holds alive now.</summary>
    public int LiveHandles => Lua.ProtobufC!.LiveHandles;

    public object?[] Run(string code) => Lua.DoString(code);

    /// <summary>The first result of a chunk, as text.</summary>
    public string Text(string code) => Convert.ToString(Lua.DoString(code)[0], CultureInfo.InvariantCulture) ?? "nil";

    public void Dispose() => Lua.Dispose();

    /// <summary>protobuf-net's encoding of a contract object, as upper-case hex.</summary>
    public static string Encode<T>(T value)
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, value);
        return Convert.ToHexString(stream.ToArray());
    }
}
