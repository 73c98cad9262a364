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

    public LuaClass Function<A>(string name, Action<A> function) =>
        AddForm(name, 1, static (s, L) => LuaMarshal<A>.Matches(s, L, 1), c =>
            {
                function(LuaMarshal<A>.Get(c.State, c.L, 1));
                return 0;
            });

    public LuaClass Function<A, B>(string name, Action<A, B> function) =>
        AddForm(name, 2, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2), c =>
            {
                function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2));
                return 0;
            });

    public LuaClass Function<A, B, C>(string name, Action<A, B, C> function) =>
        AddForm(name, 3, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3), c =>
            {
                function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3));
                return 0;
            });

    public LuaClass Function<A, B, C, D>(string name, Action<A, B, C, D> function) =>
        AddForm(name, 4, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3) && LuaMarshal<D>.Matches(s, L, 4), c =>
            {
                function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3), LuaMarshal<D>.Get(c.State, c.L, 4));
                return 0;
            });

    public LuaClass Function<A, B, C, D, E>(string name, Action<A, B, C, D, E> function) =>
        AddForm(name, 5, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3) && LuaMarshal<D>.Matches(s, L, 4) && LuaMarshal<E>.Matches(s, L, 5), c =>
            {
                function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3), LuaMarshal<D>.Get(c.State, c.L, 4), LuaMarshal<E>.Get(c.State, c.L, 5));
                return 0;
            });

    public LuaClass Function<A, B, C, D, E, F>(string name, Action<A, B, C, D, E, F> function) =>
        AddForm(name, 6, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3) && LuaMarshal<D>.Matches(s, L, 4) && LuaMarshal<E>.Matches(s, L, 5) && LuaMarshal<F>.Matches(s, L, 6), c =>
            {
                function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3), LuaMarshal<D>.Get(c.State, c.L, 4), LuaMarshal<E>.Get(c.State, c.L, 5), LuaMarshal<F>.Get(c.State, c.L, 6));
                return 0;
            });

    public LuaClass Function<R>(string name, Func<R> function) =>
        AddForm(name, 0, static (_, _) => true, c => c.Push(function()));

    public LuaClass Function<A, R>(string name, Func<A, R> function) =>
        AddForm(name, 1, static (s, L) => LuaMarshal<A>.Matches(s, L, 1), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1))));

    public LuaClass Function<A, B, R>(string name, Func<A, B, R> function) =>
        AddForm(name, 2, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2))));

    public LuaClass Function<A, B, C, R>(string name, Func<A, B, C, R> function) =>
        AddForm(name, 3, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3))));

    public LuaClass Function<A, B, C, D, R>(string name, Func<A, B, C, D, R> function) =>
        AddForm(name, 4, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3) && LuaMarshal<D>.Matches(s, L, 4), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3), LuaMarshal<D>.Get(c.State, c.L, 4))));

    public LuaClass Function<A, B, C, D, E, R>(string name, Func<A, B, C, D, E, R> function) =>
        AddForm(name, 5, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3) && LuaMarshal<D>.Matches(s, L, 4) && LuaMarshal<E>.Matches(s, L, 5), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3), LuaMarshal<D>.Get(c.State, c.L, 4), LuaMarshal<E>.Get(c.State, c.L, 5))));

    public LuaClass Function<A, B, C, D, E, F, R>(string name, Func<A, B, C, D, E, F, R> function) =>
        AddForm(name, 6, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3) && LuaMarshal<D>.Matches(s, L, 4) && LuaMarshal<E>.Matches(s, L, 5) && LuaMarshal<F>.Matches(s, L, 6), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3), LuaMarshal<D>.Get(c.State, c.L, 4), LuaMarshal<E>.Get(c.State, c.L, 5), LuaMarshal<F>.Get(c.State, c.L, 6))));

    public LuaClass Constructor<R>(Func<R> function) =>
        AddForm("New", 0, static (_, _) => true, c => c.Push(function()), constructor: true);

    public LuaClass Constructor<A, R>(Func<A, R> function) =>
        AddForm("New", 1, static (s, L) => LuaMarshal<A>.Matches(s, L, 1), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1))), constructor: true);

    public LuaClass Constructor<A, B, R>(Func<A, B, R> function) =>
        AddForm("New", 2, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2))), constructor: true);

    public LuaClass Constructor<A, B, C, R>(Func<A, B, C, R> function) =>
        AddForm("New", 3, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3))), constructor: true);

    public LuaClass Constructor<A, B, C, D, R>(Func<A, B, C, D, R> function) =>
        AddForm("New", 4, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3) && LuaMarshal<D>.Matches(s, L, 4), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3), LuaMarshal<D>.Get(c.State, c.L, 4))), constructor: true);

    public LuaClass Constructor<A, B, C, D, E, R>(Func<A, B, C, D, E, R> function) =>
        AddForm("New", 5, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3) && LuaMarshal<D>.Matches(s, L, 4) && LuaMarshal<E>.Matches(s, L, 5), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3), LuaMarshal<D>.Get(c.State, c.L, 4), LuaMarshal<E>.Get(c.State, c.L, 5))), constructor: true);

    public LuaClass Constructor<A, B, C, D, E, F, R>(Func<A, B, C, D, E, F, R> function) =>
        AddForm("New", 6, static (s, L) => LuaMarshal<A>.Matches(s, L, 1) && LuaMarshal<B>.Matches(s, L, 2) && LuaMarshal<C>.Matches(s, L, 3) && LuaMarshal<D>.Matches(s, L, 4) && LuaMarshal<E>.Matches(s, L, 5) && LuaMarshal<F>.Matches(s, L, 6), c => c.Push(function(LuaMarshal<A>.Get(c.State, c.L, 1), LuaMarshal<B>.Get(c.State, c.L, 2), LuaMarshal<C>.Get(c.State, c.L, 3), LuaMarshal<D>.Get(c.State, c.L, 4), LuaMarshal<E>.Get(c.State, c.L, 5), LuaMarshal<F>.Get(c.State, c.L, 6))), constructor: true);
}
