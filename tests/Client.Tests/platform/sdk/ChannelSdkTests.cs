/*
 * Follows messages from the channel SDK into the game and requests from the game out to the
 * channel. Most tests set handlers that append to m_calls, pass a message name and argument to
 * YqSDKCallback.Receive, and compare the joined calls. The others check the JSON of the records
 * sent to the channel, a channel that throws, and a whole login, payment and logout through
 * DesktopChannel, whose answers arrive when HeadlessHost steps a frame.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>The channel's callback messages, the records they carry, and the login road through the desktop channel.</summary>
[Collection(TestWorld.Collection)]
public sealed class ChannelSdkTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly CaptureLogSink m_log = new();
    private readonly List<string> m_calls = [];

    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
    }

    /// <summary>
    /// Sets the three SDK handlers that record into m_calls and returns the receiver. The record
    /// may be null, so its fields are read with a null check.
    /// </summary>
    private YqSDKCallback Receiver()
    {
        var sdk = YqSDKInterface.Instance;
        sdk.OnLoginSuc = r => m_calls.Add("login " + r?.resultCode + " " + r?.uid);
        sdk.OnLogout = () => m_calls.Add("logout");
        sdk.OnSwitchLogout = () => m_calls.Add("switch");
        return YqSDKCallback.InitCallback();
    }

    /// <summary>
    /// An empty object still counts as a login answer: resultCode falls back to 0 and the missing
    /// uid prints as nothing, which leaves "login 0 " with its trailing space. A switch runs its
    /// own handler first and the logout handler after it. The rows with an empty expectation reach
    /// none of the three handlers.
    /// </summary>
    [Theory]
    [InlineData("OnLoginSuc", "{}", "login 0 ")]
    [InlineData("OnLoginSuc", "{\"resultCode\":3,\"uid\":\"u9\",\"token\":\"t\"}", "login 3 u9")]
    [InlineData("OnSwitchLogin", null, "switch,logout")]
    [InlineData("OnLogout", null, "logout")]
    [InlineData("OnPaySuc", "{\"orderId\":\"o\"}", "")]
    [InlineData("OnError", "{\"errorCode\":5}", "")]
    [InlineData("OnLoginFormClose", null, "")]
    [InlineData("OnInitSuc", null, "")]
    public void EachMessageCallsItsHandlers(string message, string? argument, string expected)
    {
        Receiver().Receive(message, argument);

        Assert.Equal(expected, string.Join(",", m_calls));
    }

    /// <summary>
    /// The three texts fail in different ways: valid JSON of the wrong shape, no JSON at all, and a
    /// field of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("not json")]
    [InlineData("{\"resultCode\":\"x\"}")]
    public void ALoginAnswerThatDoesNotParseLogsTheErrorAndCallsNothing(string json)
    {
        using var parse = Tovrin.Testing.Logs.Expect("The data parse error." + json);

        Receiver().Receive("OnLoginSuc", json);

        Assert.Empty(m_calls);
    }

    [Fact]
    public void WithoutHandlersAMessageOnlyLogs()
    {
        YqSDKCallback.InitCallback().Receive("OnLoginSuc", "{}");

        Assert.True(m_log.Contains("Callback->OnLoginSuc"));
    }

    /// <summary>
    /// An empty argument has opposite meanings here: for PicCallFunc it means no video and nothing
    /// is called, while for HeadImageCallBack it means success and any text stops the upload.
    /// </summary>
    [Theory]
    [InlineData("PicCallFunc", "", "")]
    [InlineData("PicCallFunc", "/v.mp4", "video /v.mp4")]
    [InlineData("HeadImageCallBack", "", "upload")]
    [InlineData("HeadImageCallBack", "x", "")]
    [InlineData("HeadImageDownloadCallback", "h.jpg", "downloaded h.jpg")]
    public void ThePhotoAndVideoMessagesReachTheirFeatures(string message, string argument, string expected)
    {
        YqSDKCallback.onVideoPicked = p => m_calls.Add("video " + p);
        YqSDKCallback.onHeadImagePicked = () => m_calls.Add("upload");
        YqSDKCallback.onHeadDownloaded = n => m_calls.Add("downloaded " + n);

        Receiver().Receive(message, argument);

        Assert.Equal(expected, string.Join(",", m_calls));
    }

    [Fact]
    public void TheReceiverIsOneObjectThatSurvivesScenes()
    {
        var first = YqSDKCallback.InitCallback();

        Assert.Same(first, YqSDKCallback.InitCallback());
        Assert.Equal(YqSDKCallback.ObjectName, first.Owner.Name);
    }

    [Fact]
    public void TheRecordsAreCompactJsonInTheChannelsOrder()
    {
        var role = new YqExtraGameData { userId = "u", serverId = "1", serverName = "S", roleId = "42", roleName = "名字", roleLevel = 3, vipLevel = 1, roleBalance = "9", roleUnion = "" };
        var pay = new YqPayParams { serverId = "1", amount = "6" };

        // The channel gets the fields in this fixed order, with Chinese text unescaped. An empty
        // string stays "", and a field left unset in the payment record is written as null, not
        // dropped.
        Assert.Equal("{\"userId\":\"u\",\"serverId\":\"1\",\"serverName\":\"S\",\"roleId\":\"42\",\"roleName\":\"名字\",\"roleLevel\":3,\"vipLevel\":1,\"roleBalance\":\"9\",\"roleUnion\":\"\"}", role.ToJson());
        Assert.Equal("{\"serverId\":\"1\",\"gameId\":null,\"productId\":null,\"gameProductId\":null,\"amount\":\"6\",\"diamondAmount\":null,\"sdkProductDes\":null,\"sdkProductName\":null,\"ext\":null}", pay.ToJson());
    }

    [Fact]
    public void AMethodTheChannelLacksLogsOneErrorAndReturns()
    {
        var sdk = new SDKInterfaceDesktop(new ThrowingChannel());
        // The exception from the channel must end as this one logged error; Logout still returns
        // true.
        using var missing = Tovrin.Testing.Logs.Expect("SDK call SDKLogout failed");

        Assert.True(sdk.Logout());
    }

    [Fact]
    public void TheLoginRoadCompletesThroughTheDesktopChannel()
    {
        // The test needs the concrete channel behind the interface to set the account and to read
        // loggedIn and roleReports.
        var channel = (DesktopChannel)((SDKInterfaceDesktop)YqSDKInterface.Instance).activity;
        channel.account = "desktop_tester";
        YqSDKInterface.Instance.Init();
        YqSDKInterface.Instance.InitAppkey();

        LoginManager.GetInstance().SDKStartLogin();
        // Starting the login gives no result yet; the answer is delivered on the next frame, so
        // the Step below must come before the second read.
        Assert.Null(LoginManager.GetInstance().GetSDKLoginResult());
        HeadlessHost.Step();

        var result = LoginManager.GetInstance().GetSDKLoginResult();
        Assert.NotNull(result);
        // The account name becomes pwgameId, while uid carries the device identifier. The token is
        // checked by its length of 32.
        Assert.Equal(("desktop_tester", DesktopChannel.ChannelId, 32), (result.pwgameId, result.channelId, result.token.Length));
        Assert.Equal(DeviceInfo.GetDeviceIdentifier(), result.uid);
        Assert.True(channel.loggedIn);

        YqSDKInterface.Instance.EnterGame(new YqExtraGameData { roleId = "42" });
        // The role report can be read straight after the call, with no frame in between, unlike
        // the payment and logout answers.
        Assert.Contains("\"roleId\":\"42\"", channel.roleReports["SDKEnterGame"], StringComparison.Ordinal);

        YqSDKInterface.Instance.Payment(new YqPayParams { productId = "p1", amount = "6" }, result.uid);
        HeadlessHost.Step();
        Assert.True(m_log.Contains("Callback->OnPaySuc"));

        Assert.True(YqSDKInterface.Instance.Logout());
        HeadlessHost.Step();
        Assert.False(channel.loggedIn);
        Assert.True(m_log.Contains("Callback->OnLogout"));
    }

    private sealed class ThrowingChannel : ISDKActivity
    {
        /// <summary>
        /// Throws for any method name, as a channel without that method would.
        /// </summary>
        public void Call(string method, params string?[] args) => throw new MissingMethodException("channel", method);
    }
}
