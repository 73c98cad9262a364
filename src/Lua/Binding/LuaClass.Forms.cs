/*
 * Wraps typed delegates into thunks that Lua calls can reach, one method per parameter count, for
 * void functions, functions with a result and constructors. Each hands its thunk to AddForm, which
 * finds or creates the HostMethod of that name, appends the form and returns the class, so
 * registrations chain. When a script calls, HostMethod.Dispatch picks forms by argument count and
 * passes check as true only if the name has several forms. The thunk then tests the arguments with
 * Is, reads them with Get and runs the delegate. The count, the type parameters and the argument
 * positions, which start at 1, must agree.
 */
namespace Tovrin.Lua.Binding;

// Typed forms of LuaClass, one per parameter count. Instance operations take the object as their first
// parameter: Function("Send", (NetFacade self, int id, byte[]? body) => self.Send(id, body)).
public sealed partial class LuaClass
{
    /// <summary>
    /// Takes only calls with no arguments at all. A colon call such as obj:Reset() passes the
    /// object as an argument, so it needs the one-parameter form instead. With nothing to test, the
    /// thunk ignores the check flag.
    /// </summary>
    public LuaClass Function(string name, Action function) =>
        AddForm(name, 0, (c, _) =>
            {
                function();
                // Zero results go back to Lua. The value also differs from NoMatch, so Dispatch
                // stops here instead of trying another form.
                return 0;
            });

    /// <summary>
    /// Registering the same name again adds an overload rather than replacing the earlier form,
    /// since AddForm appends to the existing HostMethod.
    /// </summary>
    public LuaClass Function<T1>(string name, Action<T1> function) =>
        AddForm(name, 1, (c, check) =>
            {
                // A lone form arrives with check false and skips this test, so a wrong argument
                // surfaces in Get below, which can name that argument instead of giving the
                // general "invalid arguments" text.
                if (check && !c.Is<T1>(1))
                {
                    // Leaves before the delegate has run, so trying the next candidate cannot
                    // cause a side effect twice.
                    return HostForm.NoMatch;
                }

                // The argument is converted before the delegate is entered, so a failed conversion
                // means the host function did not run.
                function(c.Get<T1>(1));
                return 0;
            });

    /// <summary>
    /// Forms with equal counts are tried in registration order and the first whose Is tests pass
    /// wins, so register the form with the narrower types first or a broader one will take its
    /// calls.
    /// </summary>
    public LuaClass Function<T1, T2>(string name, Action<T1, T2> function) =>
        AddForm(name, 2, (c, check) =>
            {
                if (check && !(c.Is<T1>(1) && c.Is<T2>(2)))
                {
                    return HostForm.NoMatch;
                }

                function(c.Get<T1>(1), c.Get<T2>(2));
                return 0;
            });

    /// <summary>
    /// For an instance operation T1 is the object: obj:Send(5, body) arrives as three arguments and
    /// lands here with the object at 1, 5 at 2 and body at 3. Written with a dot, obj.Send(5, body)
    /// brings two, and if this is the only form the call ends in "no overload for method takes '2'
    /// arguments".
    /// </summary>
    public LuaClass Function<T1, T2, T3>(string name, Action<T1, T2, T3> function) =>
        AddForm(name, 3, (c, check) =>
            {
                // The negation covers the whole conjunction, so one misfit rejects the form, and
                // the tests after the first misfit are skipped.
                if (check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3)))
                {
                    return HostForm.NoMatch;
                }

                function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3));
                return 0;
            });

    /// <summary>
    /// The count error belongs to names with a single form. If a name has forms for three and four
    /// arguments and is called with five, no candidate remains and Dispatch throws the "invalid
    /// arguments" text instead.
    /// </summary>
    public LuaClass Function<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> function) =>
        AddForm(name, 4, (c, check) =>
            {
                if (check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4)))
                {
                    return HostForm.NoMatch;
                }

                function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4));
                return 0;
            });

    public LuaClass Function<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> function) =>
        AddForm(name, 5, (c, check) =>
            {
                if (check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5)))
                {
                    return HostForm.NoMatch;
                }

                function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5));
                return 0;
            });

    public LuaClass Function<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> function) =>
        AddForm(name, 6, (c, check) =>
            {
                if (check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5) && c.Is<T6>(6)))
                {
                    return HostForm.NoMatch;
                }

                function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5), c.Get<T6>(6));
                return 0;
            });

    public LuaClass Function<T1, T2, T3, T4, T5, T6, T7>(string name, Action<T1, T2, T3, T4, T5, T6, T7> function) =>
        AddForm(name, 7, (c, check) =>
            {
                if (check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5) && c.Is<T6>(6) && c.Is<T7>(7)))
                {
                    return HostForm.NoMatch;
                }

                // C# evaluates these left to right, so with several bad arguments the leftmost is
                // the one reported.
                function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5), c.Get<T6>(6), c.Get<T7>(7));
                return 0;
            });

    public LuaClass Function<T1, T2, T3, T4, T5, T6, T7, T8>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8> function) =>
        AddForm(name, 8, (c, check) =>
            {
                if (check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5) && c.Is<T6>(6) && c.Is<T7>(7) && c.Is<T8>(8)))
                {
                    return HostForm.NoMatch;
                }

                function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5), c.Get<T6>(6), c.Get<T7>(7), c.Get<T8>(8));
                return 0;
            });

    public LuaClass Function<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8, T9> function) =>
        AddForm(name, 9, (c, check) =>
            {
                if (check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5) && c.Is<T6>(6) && c.Is<T7>(7) && c.Is<T8>(8) && c.Is<T9>(9)))
                {
                    return HostForm.NoMatch;
                }

                function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5), c.Get<T6>(6), c.Get<T7>(7), c.Get<T8>(8), c.Get<T9>(9));
                return 0;
            });

    public LuaClass Function<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10> function) =>
        AddForm(name, 10, (c, check) =>
            {
                if (check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5) && c.Is<T6>(6) && c.Is<T7>(7) && c.Is<T8>(8) && c.Is<T9>(9) && c.Is<T10>(10)))
                {
                    return HostForm.NoMatch;
                }

                function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5), c.Get<T6>(6), c.Get<T7>(7), c.Get<T8>(8), c.Get<T9>(9), c.Get<T10>(10));
                return 0;
            });

    /// <summary>
    /// The widest void form: eleven arguments, or the object and ten more. A longer list has to go
    /// through Raw, which reads its own arguments.
    /// </summary>
    public LuaClass Function<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11>(string name, Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11> function) =>
        AddForm(name, 11, (c, check) =>
            {
                if (check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5) && c.Is<T6>(6) && c.Is<T7>(7) && c.Is<T8>(8) && c.Is<T9>(9) && c.Is<T10>(10) && c.Is<T11>(11)))
                {
                    return HostForm.NoMatch;
                }

                function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5), c.Get<T6>(6), c.Get<T7>(7), c.Get<T8>(8), c.Get<T9>(9), c.Get<T10>(10), c.Get<T11>(11));
                return 0;
            });

    /// <summary>
    /// A lambda whose body is a call that yields a value fits both Action and Func, and C# prefers
    /// Func, so that value reaches the script. Use a statement body to keep it from Lua.
    /// </summary>
    public LuaClass Function<TResult>(string name, Func<TResult> function) =>
        AddForm(name, 0, (c, _) => c.Return(function()));

    /// <summary>
    /// The conditional evaluates one branch only, so a rejected call neither converts nor runs
    /// anything.
    /// </summary>
    public LuaClass Function<T1, TResult>(string name, Func<T1, TResult> function) =>
        AddForm(name, 1, (c, check) => check && !c.Is<T1>(1) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1))));

    /// <summary>
    /// TResult is not an argument: three type parameters here mean a count of 2, while the Action
    /// form with three registers 3. The delegate type tells the two apart.
    /// </summary>
    public LuaClass Function<T1, T2, TResult>(string name, Func<T1, T2, TResult> function) =>
        AddForm(name, 2, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2))));

    public LuaClass Function<T1, T2, T3, TResult>(string name, Func<T1, T2, T3, TResult> function) =>
        AddForm(name, 3, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3))));

    public LuaClass Function<T1, T2, T3, T4, TResult>(string name, Func<T1, T2, T3, T4, TResult> function) =>
        AddForm(name, 4, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4))));

    public LuaClass Function<T1, T2, T3, T4, T5, TResult>(string name, Func<T1, T2, T3, T4, T5, TResult> function) =>
        AddForm(name, 5, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5))));

    public LuaClass Function<T1, T2, T3, T4, T5, T6, TResult>(string name, Func<T1, T2, T3, T4, T5, T6, TResult> function) =>
        AddForm(name, 6, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5) && c.Is<T6>(6)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5), c.Get<T6>(6))));

    public LuaClass Function<T1, T2, T3, T4, T5, T6, T7, TResult>(string name, Func<T1, T2, T3, T4, T5, T6, T7, TResult> function) =>
        AddForm(name, 7, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5) && c.Is<T6>(6) && c.Is<T7>(7)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5), c.Get<T6>(6), c.Get<T7>(7))));

    /// <summary>
    /// Results stop at eight parameters, three fewer than the void forms.
    /// </summary>
    public LuaClass Function<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(string name, Func<T1, T2, T3, T4, T5, T6, T7, T8, TResult> function) =>
        AddForm(name, 8, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5) && c.Is<T6>(6) && c.Is<T7>(7) && c.Is<T8>(8)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5), c.Get<T6>(6), c.Get<T7>(7), c.Get<T8>(8))));

    /// <summary>
    /// Constructors share the name "New" and so form one overload group. The constructor flag
    /// selects the "ctor method" error text, and AddForm reads it only when the group is created,
    /// so the first form registered under "New" decides the wording.
    /// </summary>
    public LuaClass Constructor<TResult>(Func<TResult> function) =>
        AddForm("New", 0, (c, _) => c.Return(function()), constructor: true);

    public LuaClass Constructor<T1, TResult>(Func<T1, TResult> function) =>
        AddForm("New", 1, (c, check) => check && !c.Is<T1>(1) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1))), constructor: true);

    public LuaClass Constructor<T1, T2, TResult>(Func<T1, T2, TResult> function) =>
        AddForm("New", 2, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2))), constructor: true);

    /// <summary>
    /// No object precedes the arguments, so T1 is the script's first value: Class.New(a, b, c) fits
    /// here, while Class:New(a, b, c) passes the class table too and counts as four.
    /// </summary>
    public LuaClass Constructor<T1, T2, T3, TResult>(Func<T1, T2, T3, TResult> function) =>
        AddForm("New", 3, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3))), constructor: true);

    public LuaClass Constructor<T1, T2, T3, T4, TResult>(Func<T1, T2, T3, T4, TResult> function) =>
        AddForm("New", 4, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4))), constructor: true);

    public LuaClass Constructor<T1, T2, T3, T4, T5, TResult>(Func<T1, T2, T3, T4, T5, TResult> function) =>
        AddForm("New", 5, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5))), constructor: true);

    /// <summary>
    /// Six is the largest constructor count.
    /// </summary>
    public LuaClass Constructor<T1, T2, T3, T4, T5, T6, TResult>(Func<T1, T2, T3, T4, T5, T6, TResult> function) =>
        AddForm("New", 6, (c, check) => check && !(c.Is<T1>(1) && c.Is<T2>(2) && c.Is<T3>(3) && c.Is<T4>(4) && c.Is<T5>(5) && c.Is<T6>(6)) ? HostForm.NoMatch : c.Return(function(c.Get<T1>(1), c.Get<T2>(2), c.Get<T3>(3), c.Get<T4>(4), c.Get<T5>(5), c.Get<T6>(6))), constructor: true);
}
