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

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
