/*
 * Checks how the update manager turns an update_control document into decisions, and which texts
 * and buttons it shows for an update step. The data tests feed a small XML string through Load,
 * which replaces the singleton manager's configuration, and then query the manager. The screen
 * tests go through ShowUIInfo and read the result back from the shared loading panel and its
 * confirm dialog. The manager is reached through its singleton, so the application version and
 * channel id set in the constructor must be in place before a test loads a configuration.
 */
using System.Text.Json;
using GameClient;
using Tovrin.Engine;

namespace Tovrin.Tests.Update;

/// <summary>The update control's decisions and the update screens.</summary>
[Collection(TestWorld.Collection)]
public sealed class UpdateManagerTests : FolderFixture
{
    public UpdateManagerTests()
    {
        // Version 1.2.3 matches the number 10203 in the configurations below: 1 * 10000 + 2 * 100
        // + 3.
        Application.Version = "1.2.3";
        // Channel entries with key 77 apply to this client; the tests without such an entry
        // exercise the default channel.
        ServerManager.adIDConfig = new ADIDConfig { CHID = "77" };
    }

    private static UpdateManager Manager => UpdateManager.GetInstance();

    /// <summary>
    /// The application is 10203 throughout. A newer channel version (10300) forces the update
    /// unless the version list has an entry for 10203, which softens it to a recommendation. With
    /// enable_update="false" the decision is none and the reported version 0, while a channel
    /// version equal to the application's also gives none but still reports 10203.
    /// </summary>
    [Theory]
    [InlineData("<channel key=\"77\" client_version=\"10300\" compatible_version=\"10250\" />", "", EAppUpdateType.EAppUpdate_Force, 10300)]
    [InlineData("<channel key=\"77\" client_version=\"10300\" />", "<version client_version=\"10203\" res_version=\"5\" />", EAppUpdateType.EAppUpdate_Recommend, 10300)]
    [InlineData("<channel key=\"77\" client_version=\"10300\" />", "", EAppUpdateType.EAppUpdate_Force, 10300)]
    [InlineData("<channel key=\"77\" client_version=\"10300\" compatible_version=\"10250\" enable_update=\"false\" />", "", EAppUpdateType.EAppUpdate_None, 0)]
    [InlineData("<channel key=\"77\" client_version=\"10203\" />", "", EAppUpdateType.EAppUpdate_None, 10203)]
    public void The_application_update_decision_follows_the_channel_and_the_version_list(string channel, string versions, EAppUpdateType decision, int latest)
    {
        Load($"<version_control latest_version=\"0\">{versions}</version_control>", channel);

        Assert.Equal(decision, Manager.CheckNeedUpdate(out var seen, out _));
        Assert.Equal(latest, seen);
    }

    [Fact]
    public void A_channel_without_an_entry_takes_the_last_default_with_its_id_filled_in_once()
    {
        // Two default entries compete and the later one wins, so the address comes from host h and
        // not from a.
        Load("<version_control />", "<channel key=\"default\" update_url=\"http://a/{0}.apk\" /><channel key=\"1\" /><channel key=\"default\" update_url=\"http://h/app_{0}.apk\" />");

        Assert.Equal("http://h/app_77.apk", Manager.GetUpdateAppURL());
        Assert.Equal("http://h/app_77.apk", Manager.GetCfgChannelInfo("77")!.update_url);
        // Asking for channel 88 still yields 77: the placeholder was filled on the first use, and
        // no {0} is left for another id.
        Assert.Equal("http://h/app_77.apk", Manager.GetCfgChannelInfo("88")!.update_url);
    }

    /// <summary>
    /// A trailing slash is not doubled and a missing one is added. An empty address gets no slash
    /// at all, so the result is the bare version "5".
    /// </summary>
    [Theory]
    [InlineData("http://h/res", "http://h/res/5")]
    [InlineData("http://h/res/", "http://h/res/5")]
    [InlineData("", "5")]
    public void The_resource_address_gets_one_slash_before_the_version(string resUrl, string expected)
    {
        Load($"<version_control res_url=\"{resUrl}\"><version client_version=\"10203\" res_version=\"5\" /></version_control>", "");

        Assert.Equal(expected, Manager.resUpdateUrl);
    }

    [Fact]
    public void A_special_server_version_of_0_falls_back_to_the_version_list()
    {
        // A special server entry with res_version 0 does not count as an override, so the 5 listed
        // for client 10203 is used; the 9 loaded next does override it.
        Load("<version_control><version client_version=\"10203\" res_version=\"5\" /></version_control><special_server gw_id=\"0\" res_version=\"0\" />", "");
        Assert.Equal(5, Manager.GetResVersion());

        Load("<version_control><version client_version=\"10203\" res_version=\"5\" /></version_control><special_server gw_id=\"0\" res_version=\"9\" />", "");
        Assert.Equal(9, Manager.GetResVersion());
    }

    /// <summary>
    /// The margin is 200 * 1024 * 1024 = 209715200 bytes and the comparison is strict: with size 0,
    /// exactly that much is refused and one byte more is enough. A size of 100 moves the limit to
    /// 209715300. A free space of 0 or -1 passes as enough, even for the largest uint size.
    /// </summary>
    [Theory]
    [InlineData(0L, 209715200L, false)]
    [InlineData(0L, 209715201L, true)]
    [InlineData(100L, 209715300L, false)]
    [InlineData(0L, 0L, true)]
    [InlineData(4294967295L, -1L, true)]
    public void Free_space_must_exceed_the_size_and_200_MiB(long size, long free, bool enough)
    {
        PluginTool.s_freeSpaceBytes = free;
        Assert.Equal(enough, Manager.IsLocalSpaceEnough((uint)size));
    }

    [Fact]
    public void Loading_the_control_hands_the_partial_install_switches_on()
    {
        // The switch must start out true, or the False after loading would prove nothing.
        Assert.True(MiniClientManager.GetInstance().isMiniClient);
        Load("<version_control enable_mini=\"false\" />", "");
        Assert.False(MiniClientManager.GetInstance().isMiniClient);
        using var _ = Logs.Expect("Load update_control.xml failed ! Data at the root level is invalid");
        // The text is not XML, so parsing fails. The configuration loaded successfully just before
        // is dropped too, and updateConfig is null afterwards.
        Assert.False(Manager.LoadUpdateConfig("[error]"));
        Assert.Null(Manager.updateConfig);
    }

    /// <summary>
    /// A row holds the EUpdateType number, the arguments for ShowUIInfo and the summary the test
    /// builds from the screen. Version 10300 is shown as 1.3.0 and 2097152 bytes as 2MB. Type 11
    /// picks its text by error code: -3 and -9 have their own, while -6 and a call without
    /// arguments fall back to UpdateFailed. Types 9 and 14 differ only in the OK button's text, and
    /// 0 and 19 show nothing.
    /// </summary>
    public static TheoryData<int, object?[], string> Screens()
    {
        // Empty actions are enough, because the test reads texts and buttons and presses none.
        Action ok = () => { };
        Action cancel = () => { };
        return new()
        {
            { 1, [], "tip Install" },
            { 2, [10300, 12, ok, cancel], "two UpdateAppTitle|UpdateDesc 1.3.0\nSize 12|Update|Continue" },
            { 3, [10300, 0, ok, cancel], "one UpdateAppTitle|UpdateDesc 1.3.0|Update" },
            { 4, [], "tip UpdateApp" },
            { 5, ["http://x/a.apk", ok], "one UpdateAppTitle|Failed http://x/a.apk|Exit" },
            { 6, [], "tip CheckResUpdate" },
            { 7, [], "tip CheckResComplete" },
            { 8, [], "tip UpdateRes" },
            { 9, [ok, cancel], "two UpdateTitle|SpaceNotEnough|Update|Exit" },
            { 10, [2097152u, ok, cancel], "two UpdateTitle|Warn 2MB|Update|Exit" },
            { 11, [-3, ok, cancel], "two UpdateTitle|FileListLoadError|Continue|Exit" },
            { 11, [-9, ok, cancel], "two UpdateTitle|ContentNotTrusted|Continue|Exit" },
            { 11, [-6, ok, cancel], "two UpdateTitle|UpdateFailed|Continue|Exit" },
            { 11, [], "two UpdateTitle|UpdateFailed|Continue|Exit" },
            { 12, [], "tip LocalInit" },
            { 13, [ok, cancel], "two MiniUpdateTitle|MiniUpdateWarn|MiniUpdate|MiniPause" },
            { 14, [ok, cancel], "two UpdateTitle|SpaceNotEnough|Continue|Exit" },
            { 15, ["T", "C", "O", ok, cancel], "one T|C|O" },
            { 16, ["T", "C", "O", "X", ok, cancel], "two T|C|O|X" },
            { 17, [10301, ok, cancel], "two InstallAppTitle|Install 1.3.1|InstallOK|Continue" },
            { 18, [ok, cancel], "two ObbTitle|ObbDesc|InstallOK|Continue" },
            { 0, [], "nothing" },
            { 19, [], "nothing" },
        };
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_update_screen_shows_its_texts_and_buttons(int type, object?[] args, string shown)
    {
        // The table has to be on disk before ShowUIInfo looks up its texts, since the expected
        // strings come from it.
        WriteTextTable();
        UILoadingPanel.Init();

        Manager.ShowUIInfo((EUpdateType)type, args);

        var screen = UILoadingPanel.s_Instance!;
        var dialog = screen.m_UpdateConfirmPanel!;
        // An open dialog takes precedence over the loading tip. Empty texts are left out, so a
        // dialog with one button reads "one T|C|O" with no trailing separator.
        var seen = dialog.isShown
            ? (dialog.m_CancelBtnShown ? "two " : "one ") + string.Join("|", new[] { dialog.m_TitleText, dialog.m_ContentText, dialog.m_OKText, dialog.m_CancelText }.Where(t => t.Length > 0))
            : screen.loadingText.Length > 0 ? "tip " + screen.loadingText : "nothing";
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void A_dialog_button_runs_its_action_once_then_hides_and_a_new_dialog_replaces_the_actions()
    {
        UILoadingPanel.Init();
        var calls = new List<string>();
        Manager.ShowUIInfo(EUpdateType.EUpdate_SpaceNotEnough, () => calls.Add("ok"), () => calls.Add("cancel"));
        var dialog = UILoadingPanel.s_Instance!.m_UpdateConfirmPanel!;

        // Closing counts as cancelling and adds "cancel". The OK press that follows adds nothing,
        // because the dialog has already used its one answer.
        dialog.OnClickCloseBtn();
        dialog.OnClickOKBtn();
        // This cancel action opens another dialog from inside the button handler. Hiding the
        // answered dialog must not hide the new one, which is why isShown is expected to be true
        // at the end.
        Manager.ShowUIInfo(EUpdateType.EUpdate_SpaceNotEnough, () => calls.Add("second ok"), () => Manager.ShowUIInfo(EUpdateType.EUpdate_MiniSel, () => calls.Add("next"), null));
        dialog.OnClickCancelBtn();

        Assert.Equal(["cancel"], calls);
        Assert.True(dialog.isShown);
        Assert.Equal(EUpdateType.EUpdate_MiniSel, Manager.shownInfo);
    }

    /// <summary>
    /// Wraps the fragments in the document's root and an android platform: body lands beside the
    /// platform element, channels inside it. A fragment that fails to load fails the test here,
    /// before any decision is checked.
    /// </summary>
    private static void Load(string body, string channels) =>
        Assert.True(Manager.LoadUpdateConfig($"<CfgUpdateConfig>{body}<platform key=\"android\" notice_url=\"n\">{channels}</platform></CfgUpdateConfig>"));

    /// <summary>
    /// Writes the system text table into the packaged folder that FolderFixture configured, so
    /// screens show predictable words.
    /// </summary>
    private void WriteTextTable()
    {
        var formatted = new Dictionary<string, string>
        {
            ["ESystemText_UpdateDesc"] = "UpdateDesc {0}",
            ["ESystemText_UpdateAppSize"] = "Size {0}",
            ["ESystemText_UpdateAppFailed"] = "Failed {0}",
            ["ESystemText_ResSizeWarn"] = "Warn {0}",
            ["ESystemText_InstallDesc"] = "Install {0}",
        };
        // A name without a format above becomes its own text minus the prefix, such as
        // ESystemText_SpaceNotEnough to "SpaceNotEnough". The slice runs for formatted names too,
        // so an enum name shorter than the prefix would throw.
        var table = Enum.GetNames<ESystemTextType>().ToDictionary(n => n, n => formatted.GetValueOrDefault(n, n["ESystemText_".Length..]));
        var file = Path.Combine(Folder.File("content"), "Resources", UpdateManager.SystemStaticStringName + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, JsonSerializer.Serialize(table));
    }
}
