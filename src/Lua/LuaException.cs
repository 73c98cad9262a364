namespace Tovrin.Lua;

/// <summary>
/// A script error that reached the host: a failed protected call, a compile error or a failed load. The
/// message is the Lua error message followed by its traceback (when the error came from a running script).
/// </summary>
public class LuaException : Exception
{
    private const string TracebackHeader = "\nstack traceback:";

    public LuaException()
        : this("Lua error")
    {
    }

    public LuaException(string message)
        : this(message, null)
    {
    }

    public LuaException(string message, Exception? innerException)
        : base(message, innerException)
    {
        int at = message.IndexOf(TracebackHeader, StringComparison.Ordinal);
        LuaMessage = at < 0 ? message : message[..at];
        LuaTraceback = at < 0 ? "" : message[(at + 1)..];
    }

    /// <summary>The error message alone, as the script raised it (with its position prefix).</summary>
    public string LuaMessage { get; }

    /// <summary>The interpreter's traceback ("stack traceback: ..."), empty when there is none.</summary>
    public string LuaTraceback { get; }
}

/// <summary>
/// Thrown by host code called from a script to raise a plain script error with exactly this message
/// (for example a wrong argument count). Any other exception reaches the script as "TypeName: message".
/// </summary>
public class LuaScriptException : Exception
{
    public LuaScriptException()
    {
    }

    public LuaScriptException(string message)
        : base(message)
    {
    }

    public LuaScriptException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>A host function received an argument of the wrong kind: "{expected} expected, got {actual}".</summary>
public sealed class LuaArgumentException : LuaScriptException
{
    public LuaArgumentException()
    {
    }

    public LuaArgumentException(string message)
        : base(message)
    {
    }

    public LuaArgumentException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    public LuaArgumentException(int argument, string expected, string actual)
        : base($"{expected} expected, got {actual}")
    {
        Argument = argument;
    }

    /// <summary>1-based position of the argument (the object itself is 1 for an instance operation).</summary>
    public int Argument { get; }
}

/// <summary>
/// An argument error worded as the Lua C API words one: "bad argument #n to 'name' (message)", the function
/// named as the script called it and, for a method call, the object not counted ("calling 'name' on bad self
/// (message)" when the object itself is wrong). <see cref="Argument"/> counts the arguments as the host received them.
/// </summary>
public sealed class LuaCallerArgumentException : LuaScriptException
{
    public LuaCallerArgumentException()
    {
    }

    public LuaCallerArgumentException(string message)
        : base(message)
    {
    }

    public LuaCallerArgumentException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    public LuaCallerArgumentException(int argument, string message)
        : base(message)
    {
        Argument = argument;
    }

    public int Argument { get; }
}

/// <summary>
/// A script error that passes through host code (a callback the host called failed): it reaches the script
/// with its message unchanged, its own position kept and no second one added.
/// </summary>
public sealed class LuaPassThroughException : LuaScriptException
{
    public LuaPassThroughException()
    {
    }

    public LuaPassThroughException(string message)
        : base(message)
    {
    }

    public LuaPassThroughException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
