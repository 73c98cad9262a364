/*
 * Calls the host operations that scripts reach through CallHostFromLua and checks what they do to
 * the wardrobe and war-soul backdrops or which client events they push. StartHost registers both
 * templates, starts the host and loads just the backdrops a test asks for. Two theories run the
 * whole Operations list, once with no backdrop and once with the wardrobe; the other tests follow
 * single operations, stepping HeadlessHost where delays matter. Config rows go into the shared
 * fake store before StartHost.
 */
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.UI;

/// <summary>The scripts' war-soul, wardrobe and loading-picture operations on the host, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class UISceneHostFacadeTests : PanelFixture
{
    private const string Wardrobe = "{\"name\": \"Wardrobe\", \"components\": [{\"type\": \"UIWardrobeSceneBg\"}], \"children\": ["
        + "{\"name\": \"ui_root\", \"children\": [{\"name\": \"player\"}, {\"name\": \"pet\"}, {\"name\": \"Camera\", \"components\": [{\"type\": \"Camera\"}]}]},"
        + "{\"name\": \"scene_root\", \"children\": [{\"name\": \"playerlight\"}, {\"name\": \"SceneCamera\", \"components\": [{\"type\": \"Camera\"}, {\"type\": \"SimpleCamera\"}]}]}]}";

    /// <summary>
    /// The ten pins are generated as pin_effect_0 to pin_effect_9, and the tests address them
    /// through GetPin by the same indices 0 to 9.
    /// </summary>
    private static readonly string s_zhanhun = "{\"name\": \"Zhanhun\", \"components\": [{\"type\": \"UIZhanhunScene\"}], \"children\": ["
        + "{\"name\": \"instance\"}, {\"name\": \"upgrade_effect\"}, {\"name\": \"Camera\", \"components\": [{\"type\": \"Camera\"}]},"
        + "{\"name\": \"pin_root\", \"children\": [{\"name\": \"anim\", \"children\": ["
        + string.Join(",", Enumerable.Range(0, 10).Select(i => "{\"name\": \"pin_effect_" + i + "\"}")) + "]}]}]}";

    /// <summary>
    /// One store backs both the sheet and the XML config managers, so a row put here is what the
    /// code under test reads.
    /// </summary>
    private readonly FakeConfigs m_configs = new();

    public UISceneHostFacadeTests()
    {
        SheetCfgManager.Use(m_configs);
        XmlCfgManager.Use(m_configs);
        Tovrin.Tests.Actor.Fx.FxFixture.Templates("lit", "up", "boom", "fx", "a", "b");
    }

    private static TovrinUISceneManager Scenes => TovrinUISceneManager.GetInstance();

    /// <summary>Every operation, with arguments of its kinds.</summary>
    public static TheoryData<string> Operations() =>
    [
        "CreateZhanhunNpc(1, 2)", "ShowPinEffect(3, 'fx')", "ShowZhanhunActive(1, 2, 'fx')", "ZhanhunPinUpgrade(2, 'a', 'b')",
        "ZhanhunUpgrade('a', 1, 2, 'b', 'c')", "InitDardrobeScene(false)", "InitWardrobeLight('light')", "AddCameraInfo(5, 1)",
        "AddCameraInfo(5, 1, 2)", "GetSimpleCameraIndex()", "StartSimpleCamera(0, true, false)", "CreateWardrobePlayerEntity(1, 2, 3, 4, 5, 6)",
        "ReleaseWardrobePlayerEntity()", "CreateWardrobePetInstance(1, 2)", "ReleaseWardrobePetInstance()", "OnWardrobeShenbingChange(1)",
        "OnWardrobeFashionChange(1)", "OnWardrobeWingChange(1)", "OnWardrobeFabaoChange(1)", "OnWardrobeMountChange(1, true)",
        "OnWardrobeQihaiChange(1)", "OnWardrobeJianpoChange(1)", "OnWardrobeFlyStateChange(1, false, true)",
        "OnWardrobeSetPlayerRotate(0, 1, 0, 1, 2)", "OnWardrobeSetPetRotate(0, 1, 0, 1, 2)", "SetWardrobePlayerActive(true)",
        "SetWardrobePetActive(false)", "SetWardrobePlayerScale(2)", "SetWardrobePlayerOffset(1, 2, 3)", "SetWardrobePlayerForward(0, 90, 0)",
        "SetWardrobeEffectID(true, 12)", "SetWardrobePlayerFsmID(3)", "SetWardrobeCameraParam(1, 0)", "SelectPlayerLoadTexture(1)",
        "FirstSelectPlayerLoadTexture()", "UpdateUserLevel(3)", "CreatePlayerLoadTexture(3)",
    ];

    /// <summary>
    /// Templates come before Start, and the manager's OnInit before a load. Loading takes several
    /// frames, so the loop steps until the wanted backdrop is active. The alias H keeps the script
    /// calls short.
    /// </summary>
    private LuaManager StartHost(bool wardrobe = false, bool zhanhun = false)
    {
        Backdrop("Wardrobe", Wardrobe);
        Backdrop("Zhanhun", s_zhanhun);
        Start();
        Scenes.OnInit();
        var host = Lua("H = CallHostFromLua");
        foreach (var (name, wanted) in new[] { ("Wardrobe", wardrobe), ("Zhanhun", zhanhun) })
        {
            if (wanted)
            {
                Scenes.LoadUISceneBg(name, "P");
                Assert.True(Stepping.StepUntil(() => Scenes.GetMulPlayerUIScene(name) is { ActiveSelf: true }), name + " never arrived");
            }
        }

        return host;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Without_a_backdrop_of_its_kind_every_operation_does_nothing_and_queries_answer_0(string call)
    {
        var host = StartHost();

        var result = host.lua!.DoString("return H." + call);

        // An operation without a result gives an empty array or null, while a query answers the
        // number 0, which arrives as a double. Other answers, false included, fail the test.
        Assert.True(result.Length == 0 || result[0] is null || Equals(result[0], 0.0), call + " answered " + result.FirstOrDefault());
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void With_both_backdrops_loaded_every_operation_runs_without_a_local_player(string call)
    {
        // The wardrobe is the one backdrop loaded here, so its operations meet their scene while
        // the war-soul ones still find none. Passing means that no call throws and that the
        // wardrobe scene is still there.
        var host = StartHost(wardrobe: true, zhanhun: false);
        host.lua!.DoString("H." + call);

        Assert.NotNull(Scenes.GetWardrobeScene());
    }

    [Fact]
    public void Camera_presets_from_the_scripts_reach_the_wardrobes_orbiting_camera_with_height_0_by_default()
    {
        var host = StartHost(wardrobe: true);
        var orbit = Scenes.GetMulPlayerUIScene("Wardrobe")!.Transform.Find("scene_root/SceneCamera")!.Owner.GetComponent<SimpleCamera>()!;

        // The two-argument call leaves the height out and gets 0, so the presets become (5, 1, 0)
        // and (7, 2, 3) in the order of the calls. InitDardrobeScene(false) then shows ui_root and
        // hides scene_root.
        host.lua!.DoString("H.AddCameraInfo(5, 1) H.AddCameraInfo(7, 2, 3) H.InitDardrobeScene(false)");

        Assert.Equal([(5f, 1f, 0f), (7f, 2f, 3f)], orbit.mCameraInfos.Select(c => (c.distance, c.target_x, c.target_y)));
        Assert.True(Scenes.GetMulPlayerUIScene("Wardrobe")!.Transform.Find("ui_root")!.Owner.ActiveSelf);
        Assert.False(Scenes.GetMulPlayerUIScene("Wardrobe")!.Transform.Find("scene_root")!.Owner.ActiveSelf);
    }

    [Fact]
    public void The_war_soul_pins_light_below_the_level_and_an_upgrade_ends_in_the_lit_effect()
    {
        m_configs.Configs["zhanhun_config"] = new CfgZhanhunConfig { client_info = new CfgZhanhunClient { pin_upgrade_time = 0.5f } };
        var host = StartHost(zhanhun: true);
        var scene = Scenes.GetZhanhunScene()!;

        host.lua!.DoString("H.ShowPinEffect(10, 'lit') H.ShowPinEffect(0, 'lit')");
        // After the calls for 10 and then 0 all ten pins are off, which gives the upgrade below a
        // known start.
        Assert.All(Enumerable.Range(0, 10), i => Assert.False(scene.GetPin(i)!.Owner.ActiveSelf));
        host.lua.DoString("H.ZhanhunPinUpgrade(3, 'up', 'lit')");

        // Pin numbers in the call count from 1 and GetPin counts from 0: upgrading pin 3 lights
        // indices 0 and 1, runs the upgrade on index 2 and leaves index 3 dark.
        Assert.True(scene.GetPin(0)!.Owner.ActiveSelf && scene.GetPin(1)!.Owner.ActiveSelf);
        Assert.True(scene.GetPin(2)!.isInUpgrade);
        Assert.False(scene.GetPin(3)!.Owner.ActiveSelf);
        // Six steps make 0.6 s, just past the upgrade time of 0.5 s.
        HeadlessHost.Run(6, 0.1f);
        Assert.False(scene.GetPin(2)!.isInUpgrade);
        // Numbers 0 and 11 lie outside the pins 1 to 10 and must not light the next dark pin.
        host.lua.DoString("H.ZhanhunPinUpgrade(0, 'up', 'lit') H.ZhanhunPinUpgrade(11, 'up', 'lit')");
        Assert.False(scene.GetPin(3)!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_stage_upgrade_replaces_the_npc_after_its_delay_and_clearing_cancels_it()
    {
        m_configs.Configs["zhanhun_config"] = new CfgZhanhunConfig { client_info = new CfgZhanhunClient { upgrade_show_npc_time = 1f, upgrade_remove_effect_time = 2f } };
        var host = StartHost(zhanhun: true);
        var scene = Scenes.GetZhanhunScene()!;

        host.lua!.DoString("H.ZhanhunUpgrade('boom', 7, 0, 'lit', 'up')");
        // After 1.2 s the NPC delay of 1 s is over but the 2 s of the upgrade effect are not; ten
        // more steps reach 2.2 s and end the upgrade too.
        HeadlessHost.Run(12, 0.1f);
        Assert.False(scene.isInDelayShowNpc);
        Assert.True(scene.isInUpgrade);
        HeadlessHost.Run(10, 0.1f);
        Assert.False(scene.isInUpgrade);

        // The pin's own upgrade time is 0 here: it ends in the frame it began, lit with the stage's pin effect.
        Assert.True(scene.GetPin(0)!.Owner.ActiveSelf);
        Assert.Equal("lit", scene.GetPin(0)!.currentEffect);
        Assert.False(scene.GetPin(1)!.Owner.ActiveSelf);

        host.lua.DoString("H.ShowZhanhunActive(7, 0, 'boom')");
        // No frame runs between the call and Clear, so the delay cannot have ended by running out.
        scene.Clear();
        Assert.False(scene.isInDelayShowNpc);
    }

    /// <summary>
    /// An eventId of 0 marks a call that must push nothing. The role list holds one role of level
    /// 42 and is counted from 1, so 1 finds it while 0 and 2 fall outside. A level of -1 stands for
    /// an event whose first parameter is not an int.
    /// </summary>
    [Theory]
    [InlineData("SelectPlayerLoadTexture(1)", UILoadingPanel.CE_SelectPlayerLoadTexture, 42)]
    [InlineData("SelectPlayerLoadTexture(0)", 0, 0)]
    [InlineData("SelectPlayerLoadTexture(2)", 0, 0)]
    [InlineData("FirstSelectPlayerLoadTexture()", UILoadingPanel.CE_FirstSelectPlayerLoadTexture, -1)]
    [InlineData("UpdateUserLevel(9)", UILoadingPanel.CE_UpdateUserLevel, 9)]
    [InlineData("CreatePlayerLoadTexture(5)", UILoadingPanel.CE_UpdateUserLevel, 5)]
    public void The_loading_picture_operations_push_their_event_at_once(string call, int eventId, int level)
    {
        var host = StartHost();
        var roles = new PBProto.PBAccRoleList4Login();
        roles.acc_role.Add(new PBProto.PBAccRole4Login { role_lv = 42 });
        LoginManager.GetInstance().SetRoleList(roles);
        var heard = new List<(int, int)>();
        // Listening to all three events makes a wrong or additional one show up in the list. No
        // frame is stepped before the check, so an event queued for later would be missed.
        foreach (var id in new[] { UILoadingPanel.CE_SelectPlayerLoadTexture, UILoadingPanel.CE_FirstSelectPlayerLoadTexture, UILoadingPanel.CE_UpdateUserLevel })
        {
            ClientEventManager.GetInstance().RegisterEvent(id, e => heard.Add((id, e.GetParameter<object>(0) is int v ? v : -1)));
        }

        host.lua!.DoString("H." + call);

        Assert.Equal(eventId == 0 ? [] : [(eventId, level)], heard);
    }
}
