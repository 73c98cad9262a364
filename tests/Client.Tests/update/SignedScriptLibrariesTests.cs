using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tovrin.ContentBuilder.Scripts;
using Tovrin.ContentBuilder.Update;
using Tovrin.Engine;

namespace Tovrin.Tests.Update;

/// <summary>
/// A script package that arrives in a signed update and tries to leave the scripts' libraries: the signature
/// vouches for it, so it installs and runs, and each way out is refused with a message that names it.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class SignedScriptLibrariesTests : UpdateFixture
{
    private const string ProbeModule = "Probe/Libraries";

    // What the signed script tries, and what it is told.
    private static readonly (string Name, string Code, string Refusal)[] s_attempts =
    [
        ("os.execute", "os.execute(\"touch '\" .. Outside .. \"/executed'\")", "os.execute is not available to scripts"),
        ("io.popen", "io.popen(\"touch '\" .. Outside .. \"/popened'\")", "io.popen is not available to scripts"),
        ("os.exit", "os.exit(3)", "os.exit is not available to scripts"),
        ("package.loadlib", "package.loadlib('/usr/lib/x86_64-linux-gnu/lua/5.1/lpeg.so', 'luaopen_lpeg')", "package.loadlib is not available to scripts"),
        ("ffi", "require 'ffi'", "module 'ffi' is not available to scripts"),
        ("io.open outside", "io.open(Outside .. '/written.txt', 'w')", "writes only under the data folder"),
        ("io.open inside", "local f = assert(io.open(Util.DataPath .. '/note.txt', 'w')) f:write('kept') f:close()", "ran"),
    ];

    private readonly string m_outside;

    public SignedScriptLibrariesTests()
    {
        m_outside = Path.Combine(Path.GetDirectoryName(DataFolder)!, "outside");
        Directory.CreateDirectory(m_outside);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ContentSigning.WritePublicKey(PackagedFolder, key);
        AddProbePackage();
        ContentSigning.SignVersion(Path.Combine(Versions, NextVersion.ToString(CultureInfo.InvariantCulture)), key);
    }

    [Fact]
    public void A_signed_script_is_refused_every_way_out_of_its_libraries_each_with_a_clear_error()
    {
        Publish();
        BootClient();
        Assert.Equal(NextVersion, ClientVersion.resVersion);

        var lua = SceneObject.Find("GameManager")!.GetComponent<LuaManager>()!.lua!;
        lua.SetGlobal("Outside", m_outside);
        var outcomes = ((string)lua.Require(ProbeModule)!).Split('\n').Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        Assert.All(s_attempts, a => Assert.Contains(a.Refusal, outcomes[a.Name], StringComparison.Ordinal));

        // The refusals point at the script's own line, and nothing was done outside the data folder.
        Assert.StartsWith("client-lua/" + ProbeModule + ".lua:", outcomes["os.execute"], StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_outside));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(PersistentBundles, "note.txt")));
    }

    // A package "probe" in both script folders of the next version, listed in their indexes and the version's list.
    private void AddProbePackage()
    {
        var source = new StringBuilder("local out = {}\nlocal function try(name, f)\n  local ok, err = pcall(f)\n  out[#out + 1] = name .. '=' .. (ok and 'ran' or tostring(err))\nend\n");
        foreach (var (name, code, _) in s_attempts)
        {
            source.Append("try('").Append(name).Append("', function() ").Append(code).Append(" end)\n");
        }

        source.Append("return table.concat(out, '\\n')\n");
        foreach (var folder in ScriptPackageBuilder.ScriptFolders)
        {
            var scripts = Path.Combine(ServerBundles, folder);
            ScriptPackageBuilder.WritePackage(Path.Combine(scripts, "probe.bundle"), "probe",
                [("Libraries.lua.bytes", ScriptPackageBuilder.Scramble(Encoding.UTF8.GetBytes(source.ToString())))]);
            File.AppendAllText(Path.Combine(scripts, "ab_files.txt"), "Probe\n");
        }

        ContentVersions.WriteListPackage(Path.Combine(ServerBundles, ContentVersions.ListPackage), ContentVersions.ServerListAsset,
            ContentVersions.ListBundles(ServerBundles));
    }
}
