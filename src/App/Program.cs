namespace Tovrin.App;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("tovrin");
        return 0;
    }
}
