using SharpFuzz;

namespace Tovrin.Fuzz;

/// <summary>
/// Runs one fuzz target under the fuzzer: <c>Tovrin.Fuzz TARGET</c>. <c>Tovrin.Fuzz --code TARGET</c> prints the
/// file names of the assemblies that hold the target's code, one a line, for the script to instrument;
/// <c>Tovrin.Fuzz --targets</c> prints the targets.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--targets"])
        {
            Console.WriteLine(string.Join('\n', FuzzTargets.All.Keys.Order(StringComparer.Ordinal)));
            return 0;
        }

        if (args is ["--code", var name] && FuzzTargets.CodeOf(name) is { } code)
        {
            Console.WriteLine(string.Join('\n', code));
            return 0;
        }

        if (args.Length != 1 || !FuzzTargets.All.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine("usage: Tovrin.Fuzz [--code] <" + string.Join('|', FuzzTargets.All.Keys) + "> | --targets");
            return 2;
        }

        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target(copy.ToArray());
        });
        return 0;
    }
}
