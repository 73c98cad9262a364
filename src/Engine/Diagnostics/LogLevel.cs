namespace Tovrin.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
