/*
 * Checks analytics as recorded on the client: the events kept in memory, the lines in the log
 * file, and the crash report files. Most tests call an operation of UmengDataManager or its
 * script-facing class and then look at the newest entry of sentRecords. That list is shared by
 * both classes, so the check must follow directly after the call it is about.
 */
using System.Text.Json;
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>Analytics events with their parameters in the data folder's event log, the account, and crash reports.</summary>
[Collection(TestWorld.Collection)]
public sealed class AnalyticsTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Looked up anew on each use, so it follows the latest event; it throws if nothing was sent.
    /// </summary>
    private static AnalyticsEvent Last => UmengDataManager.GetInstance().sentRecords[^1];

    /// <summary>
    /// Keys and values are paired by position. In the first row "b" has no value and is dropped; in
    /// the third the null key drops "2" and the null value drops "c". If no pair was given,
    /// default=default is put in.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, new[] { "1" }, "a=1")]
    [InlineData(new string[0], new string[0], "default=default")]
    [InlineData(new[] { "a", null, "c" }, new[] { "1", "2", null }, "a=1")]
    public void OnEventKeepsThePairsWithBothSidesAndNeverGoesOutEmpty(string?[] keys, string?[] values, string expected)
    {
        UmengDataManager.GetInstance().OnEvent("e", keys, values);

        Assert.Equal(expected, string.Join(";", Last.Parameters.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void TheScriptsEventCarriesNoDefaultPairAndNumbersAsDecimalText()
    {
        // Unlike OnEvent above, the script form leaves an event without pairs empty.
        UmengDataManagerToLua.AnalyticsOnEvent("s", [], []);
        Assert.Empty(Last.Parameters);

        UmengDataManagerToLua.AnalyticsOnEvent("s", ["n"], [2.5]);
        Assert.Equal("2.5", Last.Parameters["n"]);
    }

    [Fact]
    public void AccountSettersBeforeAnAccountSendNothing()
    {
        // Compares counts and not Last, since the list may be empty or hold earlier entries.
        var before = UmengDataManager.GetInstance().sentRecords.Count;
        UmengDataManagerToLua.AnalyticsSetLevel(5);
        Assert.Equal(before, UmengDataManager.GetInstance().sentRecords.Count);

        UmengDataManagerToLua.AnalyticsSetAccount("acc");
        UmengDataManagerToLua.AnalyticsSetLevel(5);
        UmengDataManagerToLua.AnalyticsSetGameServer("3");

        Assert.Equal((5, "3"), (UmengDataManagerToLua.accountLevel, UmengDataManagerToLua.gameServer));
        // The game server was set last, so its event is the newest.
        Assert.Equal("account_gameServer", Last.Kind);
    }

    /// <summary>
    /// The operations are kept as delegates so that they run inside the test, after its world
    /// exists. The expected text lists the parameters in their stored order. The currency type CNY
    /// and the payment type CommonPay are added by the operation, not passed in. Names and ids such
    /// as "gem" or "o1" are not among the parameters, and neither is the reward's reason.
    /// </summary>
    public static TheoryData<Action, string, string> ScriptOperations => new()
    {
        { () => UmengDataManagerToLua.OnBuy("gem", 2, 6), "purchase", "count=2;price=6" },
        { () => UmengDataManagerToLua.AnalyticsOnUse("potion", 3), "use", "count=3" },
        { () => UmengDataManagerToLua.AnalyticsTaskOnBegin("m1"), "mission_begin", "" },
        { () => UmengDataManagerToLua.AnalyticsTaskOnCompleted("m1"), "mission_completed", "" },
        { () => UmengDataManagerToLua.AnalyticsTaskOnFailed("m1", "died"), "mission_failed", "cause=died" },
        { () => UmengDataManagerToLua.AnalyticsChargeRequest("o1", "p1", 6, 60), "charge_request", "iapId=p1;currencyAmount=6;currencyType=CNY;virtualCurrencyAmount=60;paymentType=CommonPay" },
        { () => UmengDataManagerToLua.AnalyticsChargeSuccess("o1"), "charge_success", "" },
        { () => UmengDataManagerToLua.AnalyticsOnReward(10, "quest"), "reward", "virtualCurrencyAmount=10" },
    };

    [Theory]
    [MemberData(nameof(ScriptOperations))]
    public void EachScriptOperationIsAnEventOfItsKind(Action send, string kind, string parameters)
    {
        send();

        Assert.Equal(kind, Last.Kind);
        Assert.Equal(parameters, string.Join(";", Last.Parameters.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void EventsAreWrittenToTheDataFoldersLogWithTheirValues()
    {
        // Text outside ASCII must survive the trip through the file, in the event's name as well
        // as in a parameter's name.
        UmengDataManager.GetInstance().OnEvent("返回登录", ["返回码"], ["7"]);

        // Only the last line is read, because the log is appended to and may hold earlier events.
        var line = File.ReadAllLines(Path.Combine(AppPaths.DataFolder, AnalyticsLog.EventsFile))[^1];
        using var json = JsonDocument.Parse(line);
        Assert.Equal("返回登录", json.RootElement.GetProperty("name").GetString());
        Assert.Equal("7", json.RootElement.GetProperty("parameters").GetProperty("返回码").GetString());
    }

    [Fact]
    public void AScriptExceptionIsAReportFileInTheDataFolder()
    {
        // The returned path is nullable, so it is checked before the file is opened. The report
        // must lie in the crash folder and contain the second argument's text.
        var path = CrashReportManager.ReportScriptException("Bundle www error", "timeout");

        Assert.NotNull(path);
        Assert.StartsWith(Path.Combine(AppPaths.DataFolder, AnalyticsLog.CrashFolder), path, StringComparison.Ordinal);
        Assert.Contains("timeout", File.ReadAllText(path), StringComparison.Ordinal);
    }
}
