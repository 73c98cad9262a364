namespace Tovrin.Engine;

public enum LogLevel
{
    /// <summary>Detail for whoever investigates a run (the start-up timeline); off unless asked for.</summary>
    Debug = -1,
    Info,
    Warning,
    Error,
}
