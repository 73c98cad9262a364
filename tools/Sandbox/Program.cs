namespace Tovrin.Sandbox;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("tovrin sandbox");
        return 0;
    }
}
