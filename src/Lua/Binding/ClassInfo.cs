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

/// <summary>
/// A form's whole road for one call: with <paramref name="check"/> it first checks that the arguments fit its
/// parameter types and answers <see cref="HostForm.NoMatch"/> when they do not (converting nothing); then it
/// converts them, calls and answers what the host function answers.
/// </summary>
/// <remarks>
/// One delegate for the check and the call: resolving an overload costs one call of the form that fits, not a
/// check and then a call, and a method with one form calls it without the check (a mismatch is then reported by
/// the conversion, for that argument).
/// </remarks>
internal delegate int HostThunk(LuaCall call, bool check);

/// <summary>One form of an operation: a fixed parameter count (or any, for raw forms) and its thunk.</summary>
internal sealed class HostForm(int count, HostThunk thunk, bool varArgs = false)
{
    /// <summary>What a checking thunk answers for arguments that do not fit (no host function answers it).</summary>
    public const int NoMatch = int.MinValue;

    /// <summary>Number of Lua arguments, the object itself included for instance operations; -1 for any.</summary>
    public int Count { get; } = count;

    /// <summary>The form takes <see cref="Count"/> fixed arguments and any number after them.</summary>
    public bool VarArgs { get; } = varArgs;

    public bool Takes(int n) => Count < 0 || (VarArgs ? n >= Count : n == Count);

    public HostThunk Thunk { get; } = thunk;
}

/// <summary>An operation with its forms, resolved by argument count, then by types in declaration order.</summary>
internal sealed class HostMethod(string classPath, string name, bool isConstructor)
{
    // The forms that take each argument count up to the frame's, in declaration order: a call with several forms
    // tries only those, without asking each form for its count.
    private const int IndexedCounts = 16;

    private HostForm[] m_forms = [];
    private HostForm[][] m_byCount = [];

    public string Name { get; } = name;

    public void Add(HostForm form)
    {
        m_forms = [.. m_forms, form];
        var byCount = new HostForm[IndexedCounts + 1][];
        for (int n = 0; n <= IndexedCounts; n++)
        {
            byCount[n] = Taking(m_forms, n);
        }

        m_byCount = byCount;
    }

    public int Dispatch(LuaCall call)
    {
        HostForm[] forms = m_forms;
        int n = call.ArgCount;
        if (forms.Length == 1)
        {
            HostForm only = forms[0];
            return only.Takes(n) ? only.Thunk(call, false) : throw CountError(n);
        }

        HostForm[][] byCount = m_byCount;
        HostForm[] candidates = (uint)n < (uint)byCount.Length ? byCount[n] : Taking(forms, n);
        foreach (HostForm form in candidates)
        {
            // A raw form takes any arguments: its answer stands whatever it is.
            int answer = form.Thunk(call, true);
            if (answer != HostForm.NoMatch || form.Count < 0)
            {
                return answer;
            }
        }

        throw ArgumentsError();
    }

    // Out of line: its filter's closure would otherwise be made at every call.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static HostForm[] Taking(HostForm[] forms, int n) => [.. forms.Where(f => f.Takes(n))];

    // The texts are built out of line: the call road stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaScriptException CountError(int n) => new($"no overload for method takes '{n}' arguments");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private LuaScriptException ArgumentsError() => new(isConstructor
        ? $"invalid arguments to ctor method: {classPath}.New"
        : $"invalid arguments to method: {classPath}.{Name}");
}
