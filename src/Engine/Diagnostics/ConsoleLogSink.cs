using System.Globalization;

namespace Tovrin.Engine;

/// <summary>Writes lines to standard error, which keeps standard output free for command results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) =>
#pragma warning disable RS0030 // the console sink is where the log reaches the console
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Log.Prefix(level)} {message}"));
#pragma warning restore RS0030
}
