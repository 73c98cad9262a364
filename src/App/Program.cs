/*
 * Parses the arguments, invokes the result and returns its exit code.
 */
namespace Tovrin.App;

public static class Program
{
    public static int Main(string[] args) => AppCommandLine.Build(ClientApp.Run).Parse(args).Invoke();
}
