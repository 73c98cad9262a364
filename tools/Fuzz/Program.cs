using SharpFuzz;

namespace Tovrin.Fuzz;

/// <summary>Runs one fuzz target under the fuzzer: <c>Tovrin.Fuzz TARGET</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || !FuzzTargets.All.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine("usage: Tovrin.Fuzz <" + string.Join('|', FuzzTargets.All.Keys) + ">");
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
