/*
 * Checks how the typed wrappers of CallLuaMethodManager turn script answers into C# values, with
 * no Lua runtime behind them. The constructor installs a delegate in ScriptCalls that writes each
 * call to m_calls as "module.function(args)" and returns whatever m_answer holds at that moment. A
 * test therefore sets m_answer, calls a wrapper, and then checks the result, the log, or both. An
 * empty log is the proof that a wrapper decided without asking the scripts.
 */
namespace Tovrin.Tests.Core;

/// <summary>How the typed calls read what the scripts answer, and when they do not call at all.</summary>
[Collection(TestWorld.Collection)]
public sealed class CallLuaMethodManagerTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly List<string> m_calls = [];
    /// <summary>
    /// Read by the delegate at call time, so a test can change the answer between two calls; null
    /// stands for a call that got no answer.
    /// </summary>
    private object?[]? m_answer;

    public CallLuaMethodManagerTests()
    {
        ScriptCalls.AnswerCalls((module, function, args) =>
        {
            m_calls.Add(module + "." + function + "(" + string.Join(",", args) + ")");
            return m_answer;
        });
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Each row gives one answer and its six readings. 5e9 is too large for an int and reads as 0
    /// there, while the long keeps it. 9007199254740993 is 2^53 + 1, which a double cannot hold, so
    /// that row fails if the long is read through a double. The number 1 sets only the one-flag,
    /// and true sets only the plain flag.
    /// </summary>
    public static TheoryData<object?[]?, string, int, long, float, bool, bool> Readings => new()
    {
        // answer, text, int, long, float, flag, one-flag
        { null, "", 0, 0, 0f, false, false },
        { [], "", 0, 0, 0f, false, false },
        { [null], "", 0, 0, 0f, false, false },
        { [35d], "35", 35, 35, 35f, false, false },
        { [1d], "1", 1, 1, 1f, false, true },
        { [2.5d], "2.5", 0, 0, 2.5f, false, false },
        { [" 42 "], " 42 ", 42, 42, 42f, false, false },
        { ["True"], "True", 0, 0, 0f, true, false },
        { [true], "true", 0, 0, 0f, true, false },
        { [5e9], "5000000000", 0, 5000000000, 5e9f, false, false },
        { [9007199254740993L], "9007199254740993", 0, 9007199254740993, 9.007199e15f, false, false },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void Answers_read_as_text_integers_numbers_and_flags_with_their_defaults(
        object?[]? answer, string text, int integer, long wide, float single, bool flag, bool oneFlag)
    {
        m_answer = answer;

        Assert.Equal(text, CallLuaMethodManager.GetRandomLoadingTip());
        Assert.Equal(integer, CallLuaMethodManager.GetYuanBao());
        Assert.Equal(wide, CallLuaMethodManager.GetUserBangPaiID());
        Assert.Equal(single, CallLuaMethodManager.GetPetSpeed(), 3);
        Assert.Equal(flag, CallLuaMethodManager.IsMountOpen());
        Assert.Equal(oneFlag, CallLuaMethodManager.IsTriggerStatusOpen("t"));
    }

    [Fact]
    public void A_zero_return_code_needs_no_script_and_any_other_has_the_scripts_show_it()
    {
        m_answer = [true];

        Assert.True(CallLuaMethodManager.ParseReturnCode([0]));
        Assert.Empty(m_calls);
        // The scripts answer true here and the result is still false, so it follows from the code
        // 5 and not from the answer.
        Assert.False(CallLuaMethodManager.ParseReturnCode([5]));
        Assert.Equal(["CallMethodFromHost.ParseMsgCode(5)"], m_calls);
    }

    [Fact]
    public void Cutscene_replacements_come_in_whole_groups_of_three_integers()
    {
        // Seven values make two whole groups and a leftover. (1, 2, 3) is kept, (4, "x", 6) is
        // dropped because "x" is no integer, and the 7 has no group.
        m_answer = [1d, 2d, 3d, 4d, "x", 6d, 7d];

        Assert.Equal([new CinemraReplaceInfo(1, 2, 3)], CallLuaMethodManager.GetCinemraReplaceInfo("k"));
    }

    [Fact]
    public void Loading_backgrounds_need_two_answers_and_the_switch()
    {
        // Starts false so that the assertion after the first call shows the call itself set it to
        // true.
        var tips = false;
        m_answer = ["bg_town"];
        Assert.Equal(string.Empty, CallLuaMethodManager.GetLoadingBgTexPath(3, ref tips, "old"));
        Assert.True(tips);

        m_answer = ["bg_town", 0d];
        Assert.Equal("bg_town", CallLuaMethodManager.GetLoadingBgTexPath(3, ref tips, "old"));
        Assert.False(tips);

        // With the switch off the method returns before calling the scripts; the log is cleared
        // first because the two calls above filled it.
        UILoadingPanel.s_EnableChangeBg = false;
        m_calls.Clear();
        Assert.Equal(string.Empty, CallLuaMethodManager.GetLoadingBgTexPath(3, ref tips, "old"));
        Assert.Empty(m_calls);
    }

    [Fact]
    public void Notifications_go_out_only_once_registered_and_without_the_callers_values_but_for_moves()
    {
        CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_UseSkillBySlot, 9);
        Assert.Empty(m_calls);

        CallLuaMethodManager.RegisterCallLuaMethod(ECallLuaMethodType.ECLM_UseSkillBySlot);
        CallLuaMethodManager.RegisterCallLuaMethod(ECallLuaMethodType.ECLM_MoveCallBack);
        // None is registered and later sent like the others, yet it leaves no entry in the
        // expected log.
        CallLuaMethodManager.RegisterCallLuaMethod(ECallLuaMethodType.ECLM_None);
        CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_UseSkillBySlot, 9);
        CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_MoveCallBack, true);
        CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_None);

        // The 9 passed with UseSkillBySlot is missing from its entry, while MoveCallBack carries
        // its True.
        Assert.Equal(["CallMethodFromHost.UseSkillBySlot()", "CallMethodFromHost.MoveCallBack(True)"], m_calls);
    }
}
