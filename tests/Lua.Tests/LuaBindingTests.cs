/*
 * Registers small host classes with a LuaState and checks from script snippets how members,
 * conversions, overloads, errors and object handles behave at the boundary. The constructor does
 * the registration; the tests then run Lua text through DoString or Call and compare the returned
 * array, in which plain Lua numbers are doubles. Conversions and error texts are tables of single
 * expressions, each run by one theory. Probe keeps Counter and Last in static properties, so they
 * outlive a test's LuaState, and a new test that writes them can change what another one reads.
 */
using Tovrin.Lua;

namespace Tovrin.Tests;

/// <summary>Registered classes as scripts see them: members, base classes, overloads and the error texts.</summary>
public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaState m_lua = new();

    public LuaBindingTests()
    {
        // The Animal parameter of each member is the receiver and counts as an argument, so
        // Speak(1) called with a colon is reported as 2 arguments. The two constructors are told
        // apart by their arguments: New() and New("cat") each fit one, New(true) fits neither.
        m_lua.RegisterClass<Animal>("Zoo.Animal")
            .Constructor(() => new Animal())
            .Constructor((string name) => new Animal { Name = name })
            .Function("Speak", (Animal a) => a.Speak())
            .Function("Rename", (Animal a, string? name) => a.Name = name ?? "")
            .Property("Name", (Animal a) => a.Name, (a, v) => a.Name = v ?? "")
            .Property("Legs", (Animal a) => a.Legs)
            .VarArgs("Collect", (Animal _, string? name, object?[] args) => args);
        // Only a constructor is registered here; the Speak, Rename, Name, Legs and Collect that
        // scripts use on a Dog come from Animal's registration.
        m_lua.RegisterClass<Dog>("Zoo.Dog").Constructor(() => new Dog());
        m_lua.RegisterClass<Rock>("Rock").Constructor(() => new Rock());
        // The Pick overloads differ by argument type and count: nil fits the string one, since an
        // int cannot be nil, and an Animal with a number fits the third. Ends stores its text in
        // Last, so a script can read it there when the call itself gives nothing.
        m_lua.RegisterClass(typeof(Probe), "Probe")
            .Function("Describe", (Animal? a) => a?.Speak() ?? "nobody")
            .Function("Trunc", (int v) => v)
            .Function("Long", (long v) => v)
            .Function("Pick", (int _) => "int")
            .Function("Pick", (string? _) => "string")
            .Function("Pick", (Animal _, int n) => "animal " + n)
            .Function("Flag", (bool b) => !b)
            .Function("Throw", (string m) => throw new InvalidOperationException(m))
            .Function("Args", (int a, double b, string? c) => $"{a}|{b}|{c ?? "nil"}")
            // Text first and ninth: in the call's frame and past it.
            .Function("Ends", (string? a, int _, int _, int _, int _, int _, int _, int _, string? i) => Probe.Last = $"{a ?? "nil"}|{i ?? "nil"}")
            .Function("Last", () => Probe.Last)
            .Raw("Count", c => c.Push(c.ArgCount))
            .VarArgs("Format", (string? f, object?[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, f ?? "", args))
            .StaticProperty("Counter", () => Probe.Counter, v => Probe.Counter = v)
            .Constant("Version", 7);
    }

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void MembersConstructorsAndPropertiesWork()
    {
        // Counter starts at 0 and no other test here writes it, hence 5. Count(1, nil, 3) gives 3
        // because a nil between arguments still counts.
        object?[] r = m_lua.DoString("""
            local a = Zoo.Animal.New("cat")
            a.Name = a.Name .. "!"
            local d = Zoo.Dog.New()
            d:Rename("rex")
            Probe.Counter = Probe.Counter + 5
            return a.Name, a:Speak(), d:Speak(), d.Name, d.Legs, Probe.Counter, Probe.Version, Probe.Count(1, nil, 3)
            """);
        Assert.Equal(["cat!", "...", "woof", "rex", 4.0, 5.0, 7.0, 3.0], r);
        // Legs was registered with a getter alone, so the assignment raises an error, even through
        // the derived class.
        Assert.Contains("read-only", Assert.Throws<LuaException>(() => m_lua.DoString("Zoo.Dog.New().Legs = 3")).LuaMessage);
    }

    /// <summary>
    /// Fractions are cut toward zero, so 3.7 gives 3 and -3.7 gives -3, and numeric text is
    /// accepted for a number. The byte \255 is not valid UTF-8 and arrives as U+FFFD. Rows that
    /// repeat a call with the same or a similar text check that each call gets its own text, not
    /// the previous one. Collect receives 1, nil and 'z' after the name, so its Length is 3.
    /// </summary>
    public static TheoryData<string, string> Conversions => new()
    {
        { "Probe.Trunc(3.7)", "3" },
        { "Probe.Trunc(-3.7)", "-3" },
        { "Probe.Trunc('12')", "12" },
        { "Probe.Long(-2^53)", "-9.007199254741e+15" },
        { "Probe.Long(-9223372036854775807LL - 1) == -9223372036854775807LL - 1", "true" },
        { "Probe.Pick(5)", "int" },
        { "Probe.Pick('x')", "string" },
        { "Probe.Pick(nil)", "string" },
        { "Probe.Pick(Zoo.Dog.New(), 2)", "animal 2" },
        { "Probe.Describe(Zoo.Dog.New())", "woof" },
        { "Probe.Describe(nil)", "nobody" },
        { "Probe.Flag(false)", "true" },
        { "Probe.Args(1.9, '2.5', 3)", "1|2.5|3" },
        { "Probe.Args(1, 2, 'hp') .. Probe.Args(1, 2, 'hq') .. Probe.Args(1, 2, 'hp')", "1|2|hp1|2|hq1|2|hp" },
        { "Probe.Args(1, 2, '金币') .. Probe.Args(1, 2, '金币')", "1|2|金币1|2|金币" },
        { "Probe.Args(1, 2, '\\255') .. Probe.Args(1, 2, '\\255')", "1|2|\uFFFD1|2|\uFFFD" },
        { "Probe.Ends('a\\0b', 2, 3, 4, 5, 6, 7, 8, 'z') or Probe.Last()", "a\0b|z" },
        { "Probe.Ends('12', 2, 3, 4, 5, 6, 7, 8, '34') or Probe.Last()", "12|34" },
        { "Probe.Ends(nil, 2, 3, 4, 5, 6, 7, 8, 7.5) or Probe.Last()", "nil|7.5" },
        { "Probe.Ends('', 2, 3, 4, 5, 6, 7, 8, nil) or Probe.Last()", "|nil" },
        { "Probe.Format('{0}-{1}', 'a', 2)", "a-2" },
        { "Probe.Format('none')", "none" },
        { "Zoo.Dog.New():Collect('x', 1, nil, 'z').Length", "3" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ArgumentsConvertByTheBindingRules(string expression, string expected) =>
        Assert.Equal([expected], m_lua.DoString($"return tostring({expression})"));

    /// <summary>
    /// A wrong argument count is reported before any type is named. With a single candidate the
    /// text gives the position and both types; with several, as for Pick and Zoo.Animal.New, it
    /// names only the method. Format() fails because the format text itself is a required argument,
    /// while Format('none') passes with an empty rest.
    /// </summary>
    public static TheoryData<string, string> ErrorTexts => new()
    {
        { "Probe.Trunc(1, 2)", "no overload for method takes '2' arguments" },
        { "Probe.Format()", "no overload for method takes '0' arguments" },
        { "Zoo.Dog.New():Speak(1)", "no overload for method takes '2' arguments" },
        { "Probe.Pick(true)", "invalid arguments to method: Probe.Pick" },
        { "Zoo.Animal.New(true)", "invalid arguments to ctor method: Zoo.Animal.New" },
        { "Probe.Describe(5)", "bad argument #1 to 'Describe' (Animal expected, got number)" },
        { "Probe.Describe(Rock.New())", "bad argument #1 to 'Describe' (Animal expected, got Rock)" },
        { "Probe.Flag(1)", "bad argument #1 to 'Flag' (boolean expected, got number)" },
        { "Probe.Trunc({})", "bad argument #1 to 'Trunc' (number expected, got table)" },
        { "Probe.Args(1, 2, {})", "bad argument #3 to 'Args' (string expected, got table)" },
    };

    [Theory]
    [MemberData(nameof(ErrorTexts))]
    public void MismatchesRaiseTheBindingErrorTextsAtTheCallSite(string call, string text)
    {
        // The call sits on the second line of a chunk named "=site", so the exact prefix "site:2:"
        // proves that the error points at the script line making the call.
        object?[] r = m_lua.DoString($"local ok, e = pcall(function()\n{call}\nend) return ok, e", "=site");
        Assert.Equal(false, r[0]);
        Assert.Equal("site:2: " + text, r[1]);
    }

    [Fact]
    public void HostExceptionsBecomeCatchableLuaErrorsAndTheStateStaysUsable()
    {
        Assert.Equal([false, true], m_lua.DoString("local ok, e = pcall(Probe.Throw, 'boom') return ok, e:find('boom') ~= nil"));

        // With no pcall around it, the error reaches the host as a LuaException that carries the
        // script position in Message and the thrown exception as InnerException.
        m_lua.DoString("function Outer() Probe.Throw('deep') end", "=outer");
        var e = Assert.Throws<LuaException>(() => m_lua.Call("Outer"));
        Assert.Contains("InvalidOperationException: deep", e.LuaMessage);
        Assert.Contains("outer:1", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);

        Assert.Equal(["woof"], m_lua.DoString("return Zoo.Dog.New():Speak()"));
    }

    // A callback handed to a script as a value carries its entry in the closure instead of a slot: the same
    // texts, the same exception kept, and the state left as it was after an error.
    [Fact]
    public void CallbacksHandedOverAsValuesRaiseTheBindingTextsToo()
    {
        // A function passed as a value has no registered name, so its argument error says
        // 'function' where a class member would give its own name.
        m_lua.SetGlobal("Cb", (LuaHostFunction)(c => c.Push(c.Get<int>(1) + 1)));
        m_lua.SetGlobal("Boom", (LuaHostFunction)(_ => throw new InvalidOperationException("late")));
        object?[] r = m_lua.DoString("""
            local ok, e = pcall(function()
            Cb({})
            end)
            local ok2, e2 = pcall(Boom)
            return ok, e, ok2, e2, Cb(1)
            """, "=site");
        Assert.Equal([false, "site:2: bad argument #1 to 'function' (number expected, got table)", false,
            "InvalidOperationException: late", 2.0], r);

        m_lua.DoString("function Outer() Boom() end");
        Assert.IsType<InvalidOperationException>(Assert.Throws<LuaException>(() => m_lua.Call("Outer")).InnerException);

        // Closing takes effect at once only outside every host call: none was left open.
        m_lua.Close();
        Assert.True(m_lua.IsClosed);
    }

    [Fact]
    public void HostObjectsKeepIdentityAndTheirHandlesAreFreedWithTheUserdata()
    {
        var dog = new Dog();
        m_lua.SetGlobal("A", dog);
        m_lua.SetGlobal("B", dog);
        // rawequal skips metamethods, so true means both globals hold the same userdata, not two
        // handles that compare equal.
        Assert.Equal([true], m_lua.DoString("return rawequal(A, B)"));
        Assert.Same(dog, m_lua.GetGlobal("A"));

        // The baseline is taken after A and B are set, so it includes the dog they keep alive. The
        // 200 dogs made next are unreachable once the loop ends. Lua finalizes a userdata in one
        // collection and releases its memory in a later one, hence two full collections before the
        // count is compared.
        int before = m_lua.HostObjectCount;
        m_lua.DoString("for i = 1, 200 do local d = Zoo.Dog.New() end");
        m_lua.FullGC();
        m_lua.FullGC();
        Assert.Equal(before, m_lua.HostObjectCount);
    }

    [Fact]
    public void CloseFromInsideAScriptTakesEffectWhenTheCallReturns()
    {
        // IsClosed already reads true inside the callback, yet the running script still returns
        // its result. A call made afterwards gives null instead of throwing.
        m_lua.RegisterFunction("CloseNow", c =>
        {
            c.State.Close();
            return c.Push(c.State.IsClosed);
        });
        Assert.Equal([true], m_lua.DoString("return CloseNow()"));
        Assert.True(m_lua.IsClosed);
        Assert.Null(m_lua.Call("print"));
    }

    [Fact]
    public void HostCodeCalledFromACoroutineCallsBackOnThatCoroutine()
    {
        // Back calls into Lua again while a coroutine is running. The first co runs Back(4) and
        // yields 8, the second resumes after the yield and returns Back(8), 16, and Back(1) gives
        // 2 outside the coroutine. The yield in between would fail if the nested call had left the
        // coroutine's stack disturbed.
        m_lua.RegisterFunction("Back", c => c.PushValues(c.State.Call("Twice", c.Get<double>(1))));
        object?[] r = m_lua.DoString("""
            function Twice(x) return x * 2 end
            local co = coroutine.wrap(function(a)
              local r = Back(a)
              coroutine.yield(r)
              return Back(r)
            end)
            return co(4), co(), Back(1)
            """);
        Assert.Equal([8.0, 16.0, 2.0], r);
        Assert.Equal([6.0], m_lua.Call("Twice", 3));
    }

    private class Animal
    {
        public string Name { get; set; } = "animal";

        public int Legs => 4;

        /// <summary>
        /// Virtual, so the one Speak registered for Animal answers "woof" when the receiver is a
        /// Dog.
        /// </summary>
        public virtual string Speak() => "...";
    }

    private sealed class Dog : Animal
    {
        public override string Speak() => "woof";
    }

    /// <summary>
    /// Unrelated to Animal, to show that a registered object of the wrong class is refused by name.
    /// </summary>
    private sealed class Rock;

    private static class Probe
    {
        public static int Counter { get; set; }

        public static string Last { get; set; } = "";
    }
}
