namespace Tovrin.Lua.Binding;

// Typed forms of LuaClass, one per parameter count. Instance operations take the object as their first
// parameter: Function("Send", (NetFacade self, int id, byte[]? body) => self.Send(id, body)).
public sealed partial class LuaClass
{
    public LuaClass Function(string name, Action function) =>
        AddForm(name, 0, static (_, _) => true, c =>
            {
                function();
                return 0;
            });

    public LuaClass Function<T1>(string name, Action<T1> function) =>
        AddForm(name, 1, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1), c =>
            {
                function(LuaMarshal<T1>.Get(c.State, c.Lua, 1));
                return 0;
            });

    public LuaClass Function<T1, T2>(string name, Action<T1, T2> function) =>
        AddForm(name, 2, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2), c =>
            {
                function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2));
                return 0;
            });

    public LuaClass Function<T1, T2, T3>(string name, Action<T1, T2, T3> function) =>
        AddForm(name, 3, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3), c =>
            {
                function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3));
                return 0;
            });

    public LuaClass Function<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> function) =>
        AddForm(name, 4, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3) && LuaMarshal<T4>.Matches(s, lua, 4), c =>
            {
                function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3), LuaMarshal<T4>.Get(c.State, c.Lua, 4));
                return 0;
            });

    public LuaClass Function<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> function) =>
        AddForm(name, 5, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3) && LuaMarshal<T4>.Matches(s, lua, 4) && LuaMarshal<T5>.Matches(s, lua, 5), c =>
            {
                function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3), LuaMarshal<T4>.Get(c.State, c.Lua, 4), LuaMarshal<T5>.Get(c.State, c.Lua, 5));
                return 0;
            });

    public LuaClass Function<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> function) =>
        AddForm(name, 6, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3) && LuaMarshal<T4>.Matches(s, lua, 4) && LuaMarshal<T5>.Matches(s, lua, 5) && LuaMarshal<T6>.Matches(s, lua, 6), c =>
            {
                function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3), LuaMarshal<T4>.Get(c.State, c.Lua, 4), LuaMarshal<T5>.Get(c.State, c.Lua, 5), LuaMarshal<T6>.Get(c.State, c.Lua, 6));
                return 0;
            });

    public LuaClass Function<TResult>(string name, Func<TResult> function) =>
        AddForm(name, 0, static (_, _) => true, c => c.Push(function()));

    public LuaClass Function<T1, TResult>(string name, Func<T1, TResult> function) =>
        AddForm(name, 1, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1))));

    public LuaClass Function<T1, T2, TResult>(string name, Func<T1, T2, TResult> function) =>
        AddForm(name, 2, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2))));

    public LuaClass Function<T1, T2, T3, TResult>(string name, Func<T1, T2, T3, TResult> function) =>
        AddForm(name, 3, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3))));

    public LuaClass Function<T1, T2, T3, T4, TResult>(string name, Func<T1, T2, T3, T4, TResult> function) =>
        AddForm(name, 4, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3) && LuaMarshal<T4>.Matches(s, lua, 4), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3), LuaMarshal<T4>.Get(c.State, c.Lua, 4))));

    public LuaClass Function<T1, T2, T3, T4, T5, TResult>(string name, Func<T1, T2, T3, T4, T5, TResult> function) =>
        AddForm(name, 5, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3) && LuaMarshal<T4>.Matches(s, lua, 4) && LuaMarshal<T5>.Matches(s, lua, 5), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3), LuaMarshal<T4>.Get(c.State, c.Lua, 4), LuaMarshal<T5>.Get(c.State, c.Lua, 5))));

    public LuaClass Function<T1, T2, T3, T4, T5, T6, TResult>(string name, Func<T1, T2, T3, T4, T5, T6, TResult> function) =>
        AddForm(name, 6, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3) && LuaMarshal<T4>.Matches(s, lua, 4) && LuaMarshal<T5>.Matches(s, lua, 5) && LuaMarshal<T6>.Matches(s, lua, 6), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3), LuaMarshal<T4>.Get(c.State, c.Lua, 4), LuaMarshal<T5>.Get(c.State, c.Lua, 5), LuaMarshal<T6>.Get(c.State, c.Lua, 6))));

    public LuaClass Constructor<TResult>(Func<TResult> function) =>
        AddForm("New", 0, static (_, _) => true, c => c.Push(function()), constructor: true);

    public LuaClass Constructor<T1, TResult>(Func<T1, TResult> function) =>
        AddForm("New", 1, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1))), constructor: true);

    public LuaClass Constructor<T1, T2, TResult>(Func<T1, T2, TResult> function) =>
        AddForm("New", 2, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2))), constructor: true);

    public LuaClass Constructor<T1, T2, T3, TResult>(Func<T1, T2, T3, TResult> function) =>
        AddForm("New", 3, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3))), constructor: true);

    public LuaClass Constructor<T1, T2, T3, T4, TResult>(Func<T1, T2, T3, T4, TResult> function) =>
        AddForm("New", 4, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3) && LuaMarshal<T4>.Matches(s, lua, 4), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3), LuaMarshal<T4>.Get(c.State, c.Lua, 4))), constructor: true);

    public LuaClass Constructor<T1, T2, T3, T4, T5, TResult>(Func<T1, T2, T3, T4, T5, TResult> function) =>
        AddForm("New", 5, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3) && LuaMarshal<T4>.Matches(s, lua, 4) && LuaMarshal<T5>.Matches(s, lua, 5), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3), LuaMarshal<T4>.Get(c.State, c.Lua, 4), LuaMarshal<T5>.Get(c.State, c.Lua, 5))), constructor: true);

    public LuaClass Constructor<T1, T2, T3, T4, T5, T6, TResult>(Func<T1, T2, T3, T4, T5, T6, TResult> function) =>
        AddForm("New", 6, static (s, lua) => LuaMarshal<T1>.Matches(s, lua, 1) && LuaMarshal<T2>.Matches(s, lua, 2) && LuaMarshal<T3>.Matches(s, lua, 3) && LuaMarshal<T4>.Matches(s, lua, 4) && LuaMarshal<T5>.Matches(s, lua, 5) && LuaMarshal<T6>.Matches(s, lua, 6), c => c.Push(function(LuaMarshal<T1>.Get(c.State, c.Lua, 1), LuaMarshal<T2>.Get(c.State, c.Lua, 2), LuaMarshal<T3>.Get(c.State, c.Lua, 3), LuaMarshal<T4>.Get(c.State, c.Lua, 4), LuaMarshal<T5>.Get(c.State, c.Lua, 5), LuaMarshal<T6>.Get(c.State, c.Lua, 6))), constructor: true);
}
