/*
 * Checks the caps on server names and chat lines, both by calling ServerText directly and through
 * Framework.LuaHelper in a script host. The cut cases give both caps the same number, so one row
 * covers both methods. The setting cases put a value in an environment variable, read the cap it
 * leads to and clear the variable again.
 */
using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.Tests.Lua;

/// <summary>
/// Names and chat lines from the server cut where they enter, as the host and the scripts (through the host) get
/// them; each cap a setting.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class ServerTextTests : LuaHostFixture
{
    /// <summary>
    /// The emoji takes two chars, so a cap of 4 would split it and the cut falls back to 3. The
    /// opening tag is exactly 11 chars long, so only that tag remains.
    /// </summary>
    public static TheoryData<string, string?, int, string> Cuts => new()
    {
        { "no name", null, 4, "" },
        { "a short name", "abc", 4, "abc" },
        { "a name of the cap", "abcd", 4, "abcd" },
        { "a long name", "abcdef", 4, "abcd" },
        { "a pair of surrogates across the cap", "abc\U0001F600", 4, "abc" },
        { "nested tags", "<color=red><color=red>x</color></color>", 11, "<color=red>" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Names_and_chat_lines_are_cut_to_their_caps_and_the_scripts_get_the_same(string what, string? text, int cap, string shown)
    {
        ServerText.NameMaxChars = cap;
        ServerText.ChatMaxChars = cap;
        var host = CreateHost();
        var lua = host.lua!;
        // The null row goes through the scripts as well, and must come back as an empty string
        // there too.
        lua.SetGlobal("text", text);

        Assert.Equal((shown, shown), (ServerText.Name(text), ServerText.Chat(text)));
        Assert.Equal([shown, shown], lua.DoString("return Framework.LuaHelper.ServerName(text), Framework.LuaHelper.ServerChat(text)"));
        Assert.NotNull(what);
    }

    [Theory]
    [InlineData(ServerText.NameMaxCharsVariable, null, ServerText.DefaultNameMaxChars)]
    [InlineData(ServerText.NameMaxCharsVariable, "16", 16)]
    [InlineData(ServerText.NameMaxCharsVariable, "-1", ServerText.DefaultNameMaxChars)]
    [InlineData(ServerText.ChatMaxCharsVariable, null, ServerText.DefaultChatMaxChars)]
    [InlineData(ServerText.ChatMaxCharsVariable, "2000", 2000)]
    [InlineData(ServerText.ChatMaxCharsVariable, "long", ServerText.DefaultChatMaxChars)]
    public void Each_cap_is_a_setting(string variable, string? configured, int cap)
    {
        // Only the refused values expect a warning; for the others the variable is null, which
        // using accepts.
        using var refused = configured is "-1" or "long" ? Tovrin.Testing.Logs.Expect(LogLevel.Warning, variable + " is not a positive whole number") : null;
        Environment.SetEnvironmentVariable(variable, configured);
        try
        {
            Assert.Equal(cap, variable == ServerText.NameMaxCharsVariable ? ServerText.NameMaxChars : ServerText.ChatMaxChars);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }
}
