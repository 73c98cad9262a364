using BenchmarkDotNet.Running;

namespace Tovrin.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        // scripts/robots-load asks for its walk recording here; everything else is a benchmark run.
        if (args is ["robot-walk", var path, var seconds])
        {
            System.Console.WriteLine($"{RobotWalk.Write(path, seconds)} move frames -> {path}");
            return;
        }

        // scripts/bench interleaved: the boundary and dispatch rows in turns within one process.
        if (args is ["interleaved", ..])
        {
            Interleaved.Run(args.Length > 1 && int.TryParse(args[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int rounds) && rounds > 0 ? rounds : 300);
            return;
        }

        // scripts/bench whole-frame / soak: the city's whole frame against the bare loop in turns, and the paced soak.
        if (args is ["whole-frame", ..])
        {
            WholeFrameRuns.Compare(Arg(args, 1, 10), Arg(args, 2, 150), Arg(args, 3, 20000, least: 0));
            return;
        }

        // scripts/bench shader-ab: one shader's two sources in turns in the same city.
        if (args is ["shader-ab", var shader, var first, var second, ..])
        {
            WholeFrameRuns.CompareShaderSources(shader, first, second, Arg(args, 4, 10), Arg(args, 5, 40));
            return;
        }

        // scripts/bench crowd: the city with crowds of 10 to 1,000 walking players, each size's cost a character.
        if (args is ["crowd", ..])
        {
            WholeFrameRuns.Crowd(Arg(args, 1, 3), Arg(args, 2, 60), [10, 50, 200, 1000]);
            return;
        }

        // scripts/bench scene-switch: the portals' switches between the city and the field, first time and warm.
        if (args is ["scene-switch", ..])
        {
            WholeFrameRuns.SceneSwitches(Arg(args, 1, 3));
            return;
        }

        // scripts/bench machine: fixed work that is none of the game's, paced alike: the machine's own spread.
        if (args is ["machine", ..])
        {
            MachineSpread.Run(Arg(args, 1, 3));
            return;
        }

        if (args is ["soak", ..])
        {
            WholeFrameRuns.Soak(Arg(args, 1, 10), args.Length > 2 ? args[2] : null);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static int Arg(string[] args, int index, int fallback, int least = 1) =>
        args.Length > index && int.TryParse(args[index], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int value) && value >= least ? value : fallback;
}
