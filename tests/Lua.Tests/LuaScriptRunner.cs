using Tovrin.Lua;

namespace Tovrin.Tests;

/// <summary>
/// The test assembly's entry point. <c>dotnet Tovrin.Lua.Tests.dll --lua FILE</c> runs FILE in a fresh script
/// state with standard input and output as given: the protobuf library's suite starts such a child interpreter
/// to read its standard input through <c>pb.io</c>. Without those arguments it does nothing.
/// </summary>
internal static class LuaScriptRunner
{
    public static int Main(string[] args)
    {
        if (args is not ["--lua", var file])
        {
            return 0;
        }

        using var lua = new LuaState();
        lua.SetGlobal("SCRIPT_FILE", file);
        try
        {
            lua.DoString("dofile(SCRIPT_FILE) io.stdout:flush()", "=runner");
            return 0;
        }
        catch (LuaException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>The shell command that starts this runner (the suite appends the file and a redirection).</summary>
    public static string Command
    {
        get
        {
            string? host = Environment.ProcessPath;
            string dotnet = host != null && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
            string assembly = typeof(LuaScriptRunner).Assembly.Location;
            return $"{Quote(dotnet)} {Quote(assembly)} --lua";
        }
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
