/*
 * Tests three managers through what they send and read: line switching, cutscene records and the
 * zhanhun settings. Outgoing messages are captured by the scene fixture and counted or inspected,
 * and configuration reads are counted by name, so a request or read too many fails a test.
 */
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.World;

/// <summary>Lines, the per-role client data the server keeps, and the zhanhun scene's settings.</summary>
[Collection(TestWorld.Collection)]
public sealed class LinesAndClientDataTests : SceneFixture
{
    [Fact]
    public void A_line_switch_asks_only_for_another_line()
    {
        var lines = SwitchLineManager.GetInstance();
        lines.SetCurrentLine(2);

        // Asking for the current line, 2, sends nothing; asking for 3 sends one request.
        lines.SendSwitchLineRequest(2);
        Assert.Equal(0, SentCount(SCENE_MOD_MSGID.MSGID_SCENE_SWITCH_LINE_REQUEST));
        lines.SendSwitchLineRequest(3);

        Assert.Equal(3, LastSent<PBMsgSceneSwitchLineRequest>(SCENE_MOD_MSGID.MSGID_SCENE_SWITCH_LINE_REQUEST).line_id);
        Assert.Equal(1, EventCount(9002));
        lines.Clear();
        Assert.Equal(2, lines.curLine);
    }

    [Fact]
    public void Shown_cutscenes_are_reported_each_time_even_twice_and_none_is_played_before_the_entry()
    {
        var data = ClientDataManager.GetInstance();
        Assert.False(data.IsCinemaPlayed(4));

        data.SetCinemaData(4);
        data.SetCinemaData(4);
        // The last report carries the whole list so far, 4 twice, and not just the newest entry.
        var report = (PBMsgFrontDataReport)Net.Sent.Last(s => s.Id == (int)CORE_MOD_MSGID.MSGID_CORE_FRONT_DATA_REPORT).Data!;

        Assert.True(data.IsCinemaPlayed(4));
        Assert.Equal([4, 4], report.front_data.cinema_data);
        Assert.Equal(2, Net.Sent.Count(s => s.Id == (int)CORE_MOD_MSGID.MSGID_CORE_FRONT_DATA_REPORT));

        var server = new PBFrontData { cinema_data = [9] };
        // Server data replaces the local list, so 4 is forgotten and 9 known. The null that
        // follows changes nothing.
        data.InitializeServerData(server);
        data.InitializeServerData(null);
        Assert.True(data.IsCinemaPlayed(9) && !data.IsCinemaPlayed(4));
    }

    [Fact]
    public void The_zhanhun_config_is_read_once_when_it_exists_and_asked_again_while_it_does_not()
    {
        var zhanhun = ZhanhunSceneManager.GetInstance();
        Assert.Equal(0f, zhanhun.GetPinUpgradeTime());
        Assert.Equal(0f, zhanhun.GetUpgradeTime());
        // Two queries without a config cost two reads, as a miss is not remembered.
        Assert.Equal(2, Configs.ConfigReads["zhanhun_config"]);

        Configs.Configs["zhanhun_config"] = new CfgZhanhunConfig { client_info = new CfgZhanhunClient { pin_upgrade_time = 1.5f, ui_scene_camera_id = 40 } };
        var camera = new CfgUISceneCameraInfo();
        Configs.Add(40, new CfgUISceneCameraSheet { id = 40, list = { camera } });

        Assert.Equal(1.5f, zhanhun.GetPinUpgradeTime());
        Assert.Same(camera, zhanhun.GetInstanceCameraParams());
        Assert.Equal(0f, zhanhun.GetUpgradeShowNpcTime());
        // The three queries after the config appears add a single read, 2 + 1 = 3.
        // GetUpgradeShowNpcTime returns 0 because that field was left unset.
        Assert.Equal(3, Configs.ConfigReads["zhanhun_config"]);
    }
}
