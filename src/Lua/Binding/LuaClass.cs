namespace Tovrin.Lua.Binding;

/// <summary>
/// The declarative registration of one script-facing class: operations (several forms under one name are
/// overloads), properties, constants and constructors. Each typed form compiles to a thunk once; a call
/// converts its arguments without reflection.
/// </summary>
/// <remarks>
/// Overloads are resolved by the number of arguments, then by their types in declaration order; the texts
/// "no overload for method takes '{0}' arguments", "invalid arguments to method: {path}.{name}",
/// "invalid arguments to ctor method: {path}.New" and "{0} expected, got {1}" come from here.
/// </remarks>
public sealed partial class LuaClass
{
    private readonly LuaState m_state;
    private readonly ClassInfo m_info;

    internal LuaClass(LuaState state, ClassInfo info)
    {
        m_state = state;
        m_info = info;
    }

    /// <summary>The class's Lua-visible path.</summary>
    public string Path => m_info.Path;

    public Type Type => m_info.Type;

    /// <summary>
    /// A form that takes any arguments and reads them itself (variable argument lists, out-values as extra
    /// results). Matches every call, so declare it after the typed forms of the same name.
    /// </summary>
    public LuaClass Raw(string name, LuaHostFunction function) =>
        AddForm(name, -1, (c, _) => function(c));

    /// <summary>
    /// A form whose last parameter takes every remaining argument as host values (a params list); the fixed
    /// parameters are converted as usual. Fewer arguments than the fixed ones is a count error.
    /// </summary>
    public LuaClass VarArgs<T1, TResult>(string name, Func<T1, object?[], TResult> function) =>
        AddForm(name, 1, (c, check) => check && !c.Is<T1>(1) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.GetArgs(2))), varArgs: true);

    /// <inheritdoc cref="VarArgs{A, R}"/>
    public LuaClass VarArgs<T1, T2, TResult>(string name, Func<T1, T2, object?[], TResult> function) =>
        AddForm(name, 2, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2), c.GetArgs(3))), varArgs: true);

    /// <summary>A read-only or read-write class-level property (also a static field).</summary>
    public LuaClass StaticProperty<TResult>(string name, Func<TResult> get, Action<TResult>? set = null)
    {
        m_state.SetClassMember(m_info, "sget", name, name, c => c.Return(get()));
        if (set != null)
        {
            m_state.SetClassMember(m_info, "sset", name, name, c =>
            {
                set(c.Get<TResult>(1));
                return 0;
            });
        }

        return this;
    }

    /// <summary>A read-only or read-write instance property (also an instance field).</summary>
    public LuaClass Property<TSelf, TResult>(string name, Func<TSelf, TResult> get, Action<TSelf, TResult>? set = null)
    {
        m_state.SetClassMember(m_info, "get", name, name, c => c.Return(get(Self<TSelf>(c))));
        if (set != null)
        {
            m_state.SetClassMember(m_info, "set", name, name, c =>
            {
                set(Self<TSelf>(c), c.Get<TResult>(2));
                return 0;
            });
        }

        return this;
    }

    /// <summary>A value stored in the class table as is (numbers, strings, booleans).</summary>
    public LuaClass Constant(string name, object? value)
    {
        m_state.SetClassConstant(m_info, name, value);
        return this;
    }

    private static TSelf Self<TSelf>(LuaCall c) =>
        c.Get<TSelf>(1) ?? throw new LuaArgumentException(1, c.State.ExpectedName(typeof(TSelf)), "nil");

    private LuaClass AddForm(string name, int count, HostThunk thunk, bool constructor = false, bool varArgs = false)
    {
        if (!m_info.Methods.TryGetValue(name, out HostMethod? method))
        {
            method = new HostMethod(m_info.Path, name, constructor);
            m_info.Methods[name] = method;
            m_state.SetClassMember(m_info, "cls", name, name, method.Dispatch);
        }

        method.Add(new HostForm(count, thunk, varArgs));
        return this;
    }
}
