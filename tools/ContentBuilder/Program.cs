namespace Tovrin.ContentBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("tovrin content builder");
        return 0;
    }
}
