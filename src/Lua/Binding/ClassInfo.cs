using System.Runtime.CompilerServices;

namespace Tovrin.Lua.Binding;

/// <summary>A class known to a state: its Lua path, class record and instance metatable (registry refs).</summary>
internal sealed class ClassInfo(Type type, string path, string name, int index, ClassInfo? baseClass)
{
    public Type Type { get; } = type;

    /// <summary>Lua-visible path ("Module.Class"), used in error texts.</summary>
    public string Path { get; } = path;

    /// <summary>Lua-visible class name (last part of the path), used in "{0} expected" texts.</summary>
    public string Name { get; } = name;

    public int Index { get; } = index;

    public ClassInfo? Base { get; } = baseClass;

    public int RecordRef { get; set; }

    public int MetatableRef { get; set; }

    public Dictionary<string, HostMethod> Methods { get; } = new(StringComparer.Ordinal);
}

/// <summary>Whether a call's arguments fit a form's parameter types.</summary>
internal delegate bool HostMatch(LuaCall call);

/// <summary>One form of an operation: a fixed parameter count (or any, for raw forms) and its thunk.</summary>
internal sealed class HostForm(int count, HostMatch matches, LuaHostFunction invoke, bool varArgs = false)
{
    /// <summary>Number of Lua arguments, the object itself included for instance operations; -1 for any.</summary>
    public int Count { get; } = count;

    /// <summary>The form takes <see cref="Count"/> fixed arguments and any number after them.</summary>
    public bool VarArgs { get; } = varArgs;

    public bool Takes(int n) => Count < 0 || (VarArgs ? n >= Count : n == Count);

    public HostMatch Matches { get; } = matches;

    public LuaHostFunction Invoke { get; } = invoke;
}

/// <summary>An operation with its forms, resolved by argument count, then by types in declaration order.</summary>
internal sealed class HostMethod(string classPath, string name, bool isConstructor)
{
    private HostForm[] m_forms = [];

    public string Name { get; } = name;

    public void Add(HostForm form) => m_forms = [.. m_forms, form];

    public int Dispatch(LuaCall call)
    {
        HostForm[] forms = m_forms;
        int n = call.ArgCount;
        if (forms.Length == 1)
        {
            HostForm only = forms[0];
            return only.Takes(n) ? only.Invoke(call) : throw CountError(n);
        }

        foreach (HostForm form in forms)
        {
            if (form.Takes(n) && form.Matches(call))
            {
                return form.Invoke(call);
            }
        }

        throw ArgumentsError();
    }

    // The texts are built out of line: the call road stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaScriptException CountError(int n) => new($"no overload for method takes '{n}' arguments");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaScriptException ArgumentsError() => new(isConstructor
        ? $"invalid arguments to ctor method: {classPath}.New"
        : $"invalid arguments to method: {classPath}.{Name}");
}
