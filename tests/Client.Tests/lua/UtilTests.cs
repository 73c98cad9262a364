/*
 * Checks the script utilities as host code calls them and as Lua reaches them through
 * Framework.Util and Framework.LuaHelper. Direct calls cover number conversion, text checks,
 * digests, scene paths and folders. The script cases start a host with CreateHost, run a chunk and
 * compare what it returns, or the text of the LuaException it raises.
 */
using System.Security.Cryptography;
using Tovrin.Engine;
using Tovrin.Lua;

namespace Tovrin.Tests.Lua;

/// <summary>The script utilities, from the host and as the scripts call them.</summary>
[Collection(TestWorld.Collection)]
public sealed class UtilTests : LuaHostFixture
{
    /// <summary>
    /// The rows 2.5 and 3.5 work as a pair: rounding halves up would give 3 and 4, cutting off the
    /// fraction 2 and 3, so only rounding to even passes both.
    /// </summary>
    public static TheoryData<object?, int> Ints => new()
    {
        { null, 0 },
        { 2.5, 2 },
        { 3.5, 4 },
        { -2.5, -2 },
        { "42", 42 },
        { true, 1 },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void IntRoundsHalfToEvenAndParsesText(object? value, int expected) => Assert.Equal(expected, Util.Int(value));

    /// <summary>
    /// The double nearest to 2.675 lies slightly below it, so 2.67 is the closer result and not
    /// 2.68.
    /// </summary>
    [Theory]
    [InlineData(3.14159, 3.14f)]
    [InlineData("2.5", 2.5f)]
    [InlineData(null, 0f)]
    [InlineData(2.675, 2.67f)]
    public void FloatKeepsTwoDecimals(object? value, float expected) => Assert.Equal(expected, Util.Float(value));

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("abc_", "")]
    public void UidIsTheTextAfterTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    /// <summary>
    /// The row with a trailing newline matters because "$" in a .NET regular expression also
    /// matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("a b", false)]
    [InlineData("abc\n", false)]
    [InlineData("A_1", true)]
    public void AccountNamesAreLettersDigitsAndUnderscores(string? account, bool ok) => Assert.Equal(ok, Util.CheckAcountRight(account));

    [Fact]
    public void DigestsHaveTheirCaseAndInput()
    {
        // The expected texts fix the letter case as well as the input: md5 and md5file give
        // lower-case hex, GetSecurityMd5String upper-case hex over its two arguments joined by a
        // space.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        Assert.Equal(Convert.ToHexString(MD5.HashData("u p"u8)), Util.GetSecurityMd5String("u", "p"));

        var file = Path.Combine(Data, "f.bin");
        File.WriteAllBytes(file, [1, 2, 3]);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(new byte[] { 1, 2, 3 })), Util.md5file(file));
        // Assert.Throws wants the exact type, so a FileNotFoundException, though derived from
        // IOException, would fail here.
        var e = Assert.Throws<IOException>(() => Util.md5file(Path.Combine(Data, "absent")));
        Assert.StartsWith("md5file() fail, error:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ChildAndPeerFollowDirectPathsAndClearChildEmptiesLastFirst()
    {
        // The tree is root with children a and c, and b under a. So "b" is not found from root,
        // because a path starts at direct children, and root has no peers because it has no
        // parent.
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.Parent = root.Transform;
        var b = new SceneObject("b");
        b.Transform.Parent = a.Transform;
        var c = new SceneObject("c");
        c.Transform.Parent = root.Transform;

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Null(Util.Child(root, "b"));
        Assert.Same(c, Util.Peer(a, "c"));
        Assert.Null(Util.Peer(root, "a"));
        Assert.Same(b.Transform, Util.TranPeer(c.Transform, "a/b"));

        Util.ClearChild(null);
        Util.ClearChild(root.Transform);
        // The children are counted only after a step, so they need not be gone as soon as
        // ClearChild returns.
        HeadlessHost.Step();
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void CallMethodWithoutARuntimeAnswersNothing()
    {
        // No host is created in this test, so the calls find no script runtime and must answer
        // null instead of throwing.
        Assert.Null(Util.CallMethod("Game", "Anything", 1));
        Assert.Null(Util.CallGlobalMethod("Anything"));
        Util.ClearMemory();
    }

    [Fact]
    public void FoldersComeFromTheBundleRoot()
    {
        Assert.Equal(BundleRoot.Replace('\\', '/'), Util.DataPath);
        Assert.Equal(BundleRoot + "/config_dat/", Util.PBDataPath);
        Assert.Equal("file://" + BundleRoot, Util.GetRelativePath());
    }

    [Fact]
    public void ScriptsReachTheUtilitiesThroughTheirRegistration()
    {
        var lua = CreateHost().lua!;
        GameRandom.Shared.Reseed(7);

        // Whole-number bounds give a whole number below the upper bound, fractional bounds a value
        // between them. The chunk checks ranges, not particular draws. A call into an unknown
        // table answers nil even with the runtime up.
        var r = lua.DoString("""
            local U = Framework.Util
            local i = U.Random(0, 3)
            local f = U.Random(0.5, 0.75)
            return U.Int(2.5), U.Uid("a_b"), U.StringFormat("{0}-{1}", 1, "x"), U.DataPath,
                   math.floor(i) == i and i >= 0 and i < 3, f >= 0.5 and f <= 0.75,
                   U.CallMethod("Nowhere", "f") == nil
            """);

        Assert.Equal([2.0, "b", "1-x", Util.DataPath, true, true, true], r);
    }

    /// <summary>
    /// The rows fail at different points: a wrong argument count, a right count with unsuitable
    /// types, a table where text is needed, and a method called on an object.
    /// </summary>
    public static TheoryData<string, string> BindingErrors => new()
    {
        { "Framework.Util.Uid()", "no overload for method takes '0' arguments" },
        { "Framework.Util.Child(1, 2)", "invalid arguments to method: Framework.Util.Child" },
        { "Framework.Util.CheckAcountRight({})", "string expected, got table" },
        { "Framework.LuaHelper.GetNetManager():Vp_TimerIn('x', nil)", "number expected, got string" },
    };

    [Theory]
    [MemberData(nameof(BindingErrors))]
    public void BadArgumentsRaiseTheBindingTexts(string call, string text)
    {
        var lua = CreateHost().lua!;

        var e = Assert.Throws<LuaException>(() => lua.DoString(call, "=probe"));

        Assert.Contains(text, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void HelperCallbacksAndRecordsWork()
    {
        var lua = CreateHost().lua!;

        // The text has a zero byte in the middle and must arrive with all 3 bytes, not end at the
        // zero. GetType must find the bound type but answer nil for System.IO.File.
        var r = lua.DoString("""
            local H = Framework.LuaHelper
            local got
            H.OnCallLuaFunc("a\0b", function(d) got = #d end)
            local p = Framework.PlayerEntityToLua.New()
            p.m_Name = "hero"
            return got, p.m_EntityType, p.m_Name, H.GetType("NetManagerToLua") ~= nil, H.GetType("System.IO.File") == nil
            """);

        Assert.Equal([3.0, -1.0, "hero", true, true], r);
        Assert.Contains(Logs.Entries, e => e.Message == "OnCallLuaFunc length:>>3");
        // The times come out as whole thousands with the rest dropped: 2500 gives 2, and 999 gives
        // 0 where rounding would give 1.
        Assert.Equal(2, new PlayerBuffToLua(9, 2500, 1, 999).buffEndTime);
        Assert.Equal(0, new PlayerBuffToLua(9, 2500, 1, 999).buffAllTime);
    }
}
