/*
 * Drives a skill bar panel through its tap, press and drag methods and checks the casts, prompts,
 * fly states and widgets that result. The constructor registers three skills, puts them on the
 * bar, adds a player and the fly config, then builds the panel over a hand-made object tree and
 * runs one frame. Tests feed input by direct calls or pushed client events and read the outcome
 * from the fixture's Requests, Calls and Net or from the panel's fields. BuildBar, Path and Child
 * make the tree, whose object names must match those the panel looks up.
 */
using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Tests.Combat;

namespace Tovrin.Tests.UI;

/// <summary>
/// The skill bar: admission, slot taps, locks, the cool-down sweep, the roll pad, the flight slider and fly-skill button,
/// and the main window's list.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class SkillBarTests : CastFixture
{
    /// <summary>
    /// Slot maps these skill ids back to bar slots, so a skill added here needs an entry in both
    /// the constructor's Bar call and Slot.
    /// </summary>
    private const int Attack = 1001;
    private const int Strike = 1002;
    private const int Roll = 1003;
    private const int FlyCD = 77;

    private readonly UserEntity m_user;
    private readonly UISkillBarPanel m_bar;
    private readonly List<object?[]> m_prompts = [];

    public SkillBarTests()
    {
        Skill(Attack);
        Skill(Strike, logic: l =>
        {
            l.is_need_target = false;
            l.cd_info.trigger_cdinfo = new Tovrin.Common.Config.CfgTriggerCDInfo { self_cd_ms = 8000 };
        });
        Skill(Roll, logic: l => l.is_need_target = false);
        // The attack takes slot 0, so the panel's items[0] shows the strike in slot 1, and a tap
        // on item 0 goes out as slot 1.
        Bar((Attack, 0), (Strike, 1), (Roll, UISkillBarPanel.RollSlot));
        m_user = AddUser();
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_PromptInfomation, e => m_prompts.Add([e.GetParameter<string>(0)]));
        // Stored before the panel is built, because the fly button takes its cool-down id and
        // length from it; 5000 ms becomes a maxCDTime of 5 seconds.
        Configs.Configs[FlyManager.FlyConfigName] = new Tovrin.Common.Config.CfgFlyConfig { cd_id = FlyCD, cd_time = 5000 };
        m_bar = BuildBar(new SceneObject("skillbar_panel"));
        HeadlessHost.Step();
    }

    /// <summary>
    /// Evaluated again at each read, so it lists the requests recorded since the test began, not
    /// just those of the last tap.
    /// </summary>
    private IEnumerable<(int Slot, float Angle)> Casts => Requests.Select(r => (Slot(r.skill_id), r.angle));

    [Fact]
    public void A_tap_while_on_a_task_mount_shows_53004_and_casts_nothing()
    {
        m_user.mountModule.isTaskMount = true;

        m_bar.OnUseSkill(0, true);

        Assert.Empty(Requests);
        Assert.Contains(Calls, c => c.Name.EndsWith("ParseMsgCode", StringComparison.Ordinal) && Equals(c.Args[0], 53004));
    }

    [Fact]
    public void A_tap_on_a_free_slot_casts_it_and_one_on_a_locked_slot_prompts_and_attacks_instead()
    {
        m_bar.OnUseSkill(0, true);
        Assert.Equal([1], Casts.Select(c => c.Slot));

        Advance(1f);
        // Showing the lock image is what makes the slot count as locked here; the skill data stays
        // as it was.
        m_bar.items[0]!.lockImage!.Owner.SetActive(true);
        m_bar.OnUseSkill(0, true);
        // Events are pumped before the count is read, so a prompt the tap has queued reaches the
        // listener that fills m_prompts.
        ClientEventManager.GetInstance().Update();

        Assert.Equal([1, 0], Casts.Select(c => c.Slot));
        Assert.Single(m_prompts);
    }

    /// <summary>
    /// The fill is the remaining time over the strike's 8 seconds: 3.46 / 8 = 0.4325 and 0.46 / 8 =
    /// 0.0575. The text is a whole number above a second and rounded tenths below it, so 0.46 reads
    /// "0.5".
    /// </summary>
    [Theory]
    [InlineData(3.46f, 0.4325f, "3")]
    [InlineData(0.46f, 0.0575f, "0.5")]
    public void A_cooling_slot_shows_the_remaining_share_and_seconds(float remaining, float fill, string text)
    {
        var item = m_bar.items[0]!;
        Assert.Equal(Strike, item.skillData?.GetSkillID());
        m_user.skillCDModule.SetSkillCD(Strike, remaining * 1000f);

        // Frames of zero length let the bar refresh without using up the cool-down, so the
        // expected share stays exact.
        for (int i = 0; i < 10; i++)
        {
            HeadlessHost.Step(0f);
        }

        Assert.Equal(fill, item.cdImage!.FillAmount, 3);
        Assert.Equal(text, item.cdText!.Content);
        Assert.True(item.IsInCD());
        // Unlike a locked slot, a cooling one does not fall back to the attack: nothing is sent.
        m_bar.OnUseSkill(0, true);
        Assert.Empty(Requests);
    }

    [Fact]
    public void A_roll_pressed_and_released_without_a_drag_goes_out_on_slot_255_at_angle_0()
    {
        m_bar.OnSkillRollPressDown();
        Assert.True(m_bar.rollArmed);
        m_bar.OnSkillRollPressUp();

        var (slot, angle) = Assert.Single(Casts);
        Assert.Equal(UISkillBarPanel.RollSlot, slot);
        Assert.Equal(0f, angle);
        Assert.False(m_bar.rollArmed);
    }

    [Fact]
    public void While_a_roll_is_armed_its_indicator_bone_points_along_the_aim_every_frame()
    {
        var indicator = BodyWithRollIndicator();
        m_bar.OnSkillRollPressDown();
        HeadlessHost.Step();
        Assert.True(Mathematics.Approximately(Vector3.UnitX, indicator.Forward), $"{indicator.Forward}");

        // Without a camera rig the pad's left is the world's left.
        m_bar.OnSkillRollDrag(m_bar.Owner, new Vector2(-30, 0));
        HeadlessHost.Step();
        Assert.True(Mathematics.Approximately(-Vector3.UnitX, indicator.Forward), $"{indicator.Forward}");

        m_bar.OnSkillRollPressUp();
        // The bone is turned back by hand after the release; if the bar were still steering it,
        // the next frame would turn it away from identity again.
        indicator.Rotation = Quaternion.Identity;
        HeadlessHost.Step();
        Assert.Equal(Quaternion.Identity, indicator.Rotation);
    }

    [Fact]
    public void The_joystick_fly_button_asks_to_fly_and_lands_a_flying_player()
    {
        var joystick = InputTests.Joystick(knobWidth: 50f);
        m_user.enableManualOperation = true;

        joystick.OnSkillFly();
        Assert.Equal(EFlyStateType.EFlyState_Fly, Assert.Single(Net.SentOf<PBMsgFlyChangeStateRequest>()).fly_state);

        // The press has only sent a request, so the test sets the flying state itself before the
        // second press, which has to land the player.
        m_user.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        joystick.OnSkillFly();
        Assert.NotEqual(EFlyStateType.EFlyState_Fly, m_user.flyStatus);
        Assert.DoesNotContain(Net.SentOf<PBMsgFlyChangeStateRequest>().Skip(1), r => r.fly_state == EFlyStateType.EFlyState_Fly);

        // The player is no longer in the Fly state, yet with manual operation off the press adds
        // no request, so the count stays at 1.
        m_user.enableManualOperation = false;
        joystick.OnSkillFly();
        Assert.Equal(1, Net.SentOf<PBMsgFlyChangeStateRequest>().Count(r => r.fly_state == EFlyStateType.EFlyState_Fly));
    }

    [Fact]
    public void A_scene_load_while_a_roll_is_armed_sends_nothing()
    {
        m_bar.OnSkillRollPressDown();
        m_bar.OnSkillRollDrag(m_bar.Owner, new Vector2(500, 0));
        // Called directly in place of a real scene load. It disarms the roll and clears the drag,
        // so the release that follows has nothing to send.
        m_bar.ResetRollSkill();
        m_bar.OnSkillRollPressUp();

        Assert.Empty(Requests);
        Assert.Equal(Vector2.Zero, m_bar.rollDrag);
    }

    // Slider radius 50 (half the 100-high track); the rest position is (0, 0).
    [Theory]
    [InlineData(true, "0,20", 1f, 20f, 0)]
    [InlineData(true, "0,-200", -1f, -50f, 0)]
    [InlineData(true, "40,0;-15,0", 0f, 0f, 0)]
    [InlineData(true, "0,10;0,-10", 1f, 0f, 0)]
    [InlineData(false, "0,10;0,10;0,-40", 0f, -20f, 1)]
    [InlineData(false, "30,0", 0f, 0f, 0)]
    public void The_flight_slider_climbs_or_descends_on_the_vertical_drag_alone(bool flyingNormally, string steps, float dirY, float buttonY, int codes)
    {
        // Drags add up: 10, 10 and -40 leave the button at -20, while a single -200 stops at -50.
        // Sideways movement is dropped. The direction is the sign of the offset, and a button
        // brought back to exactly 0 keeps the last one, so 10 then -10 still climbs. In the Drop
        // state the button moves but the flying direction stays zero.
        m_user.SetFlyStatus(flyingNormally ? EFlyStateType.EFlyState_Fly : EFlyStateType.EFlyState_Drop, false, false);
        var button = m_bar.flySkillButton!;

        m_bar.OnFlyJoystickBeginDrag(button.Owner);
        foreach (var step in steps.Split(';').Select(s => s.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray()))
        {
            m_bar.OnFlyJoystickDrag(button.Owner, new Vector2(step[0], step[1]));
        }

        Assert.Equal(new Vector3(0, dirY, 0), m_user.flyingDir);
        Assert.Equal(new Vector3(0, buttonY, 0), button.Transform.LocalPosition);
        // Three vertical drags in the Drop state give message 50902 once, and a purely sideways
        // drag gives none.
        Assert.Equal(codes, Calls.Count(c => c.Name.EndsWith("ParseMsgCode", StringComparison.Ordinal) && Equals(c.Args[0], 50902)));
        Assert.True(CameraControl.isJoystickDrag);

        m_bar.OnFlyJoystickEndDrag(button.Owner);
        Assert.Equal(Vector3.Zero, m_user.flyingDir);
        Assert.Equal(Vector3.Zero, button.Transform.LocalPosition);
        Assert.False(CameraControl.isJoystickDrag);
    }

    [Fact]
    public void The_fly_skill_button_shows_in_flight_dashes_on_a_tap_outside_a_drag_and_sweeps_its_cool_down()
    {
        var root = m_bar.flyRoot!;
        var button = m_bar.flySkillButton!;
        Assert.False(root.ActiveSelf);
        Assert.Equal((FlyCD, 5f), (button.cdId, button.maxCDTime));

        m_user.SetFlyStatus(EFlyStateType.EFlyState_Fly, false, false);
        // The panel swaps the roll item for the fly root on this event, so the test pushes it
        // after setting the state.
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_FlyStatus_Change, true, 0f);
        Assert.True(root.ActiveSelf);
        Assert.False(m_bar.rollItem!.Owner.ActiveSelf);

        // A tap while the slider is held must not dash: the state stays Fly until the drag has
        // ended and the button is tapped again.
        m_bar.OnFlyJoystickBeginDrag(button.Owner);
        m_bar.OnFlySkill();
        Assert.Equal(EFlyStateType.EFlyState_Fly, m_user.flyStatus);
        m_bar.OnFlyJoystickEndDrag(button.Owner);
        m_bar.OnFlySkill();
        Assert.Equal(EFlyStateType.EFlyState_Skill, m_user.flyStatus);

        // 2 of 5 seconds give a fill of 0.4. After 1.5 seconds 0.5 remain, and one more second
        // runs past the end, which empties the text and hides the image.
        m_user.skillCDModule.SetSkillCD(FlyCD, 2000f);
        HeadlessHost.Step(0f);
        Assert.Equal((0.4f, "2", true), (button.cdImage!.FillAmount, button.cdText!.Content, button.cdImage.Owner.ActiveSelf));
        Advance(1.5f);
        Assert.Equal("0.5", button.cdText.Content);
        Advance(1f);
        Assert.Equal((0f, "", false), (button.cdImage.FillAmount, button.cdText.Content, button.cdImage.Owner.ActiveSelf));
    }

    // The charge effect plays from a rage of 80; a maximum of 0 leaves the gauge where it stood (0.25).
    [Theory]
    [InlineData(100, 50, false, 0.5f, false)]
    [InlineData(100, 80, false, 0.8f, true)]
    [InlineData(100, 100, true, 1f, false)]
    [InlineData(0, 50, false, 0.25f, false)]
    public void The_xp_gauge_shows_the_share_of_rage_and_charges_from_the_config_minimum(int max, int current, bool active, float value, bool charging)
    {
        Configs.Configs[UserEntity.XpConfigName] = new Tovrin.Common.Config.ConfXP { activexp_min_ap = 80 };
        // The earlier handler is kept in a local because the lambda passes other functions on to
        // it; reading Answer inside the lambda would find the lambda itself and recurse without
        // end.
        var answer = Answer;
        Answer = (function, args) => function switch
        {
            "GetEntityMaxAp" => [max],
            "GetEntityCurAp" => [current],
            _ => answer?.Invoke(function, args),
        };
        // With the XP state already active, a full gauge does not play the charge effect, although
        // 100 is above the minimum of 80.
        m_user.xp_status = active ? EXPStatusType.EXPStatus_Active : EXPStatusType.EXPStatus_Normal;
        m_bar.xpSlider!.Value = 0.25f;
        HeadlessHost.Step(0f);

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_User_AP_Change, true, 0f);

        Assert.Equal(value, m_bar.xpSlider.Value, 3);
        Assert.Equal(charging, m_bar.xpChargeEffect!.isPlaying);
    }

    [Fact]
    public void The_xp_button_hides_while_locked_and_a_tap_asks_for_the_xp_skill()
    {
        m_bar.RefreshXpShow();
        Assert.True(m_bar.xpItem!.ActiveSelf);
        m_user.xp_status = EXPStatusType.EXPStatus_Locked;
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_XPStatus_Change, true, 0f);
        Assert.False(m_bar.xpItem.ActiveSelf);

        m_user.xp_status = EXPStatusType.EXPStatus_Normal;
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_XPStatus_Change, true, 0f);
        Assert.True(m_bar.xpItem.ActiveSelf);
        // The tap is judged by the auto-use module holding a target skill, not by a cast request.
        m_bar.OnXpClick();
        Assert.True(m_user.skillAutoUseModule!.HasTargetSkill());
    }

    [Fact]
    public void The_main_window_list_shows_and_hides_its_children_by_name()
    {
        var window = new SceneObject("MainWindowPanel");
        var parent = new SceneObject("Main");
        window.Transform.SetParent(parent.Transform, false);
        BuildBar(Child(window, "skillbar_panel"));
        var rocker = Child(window, "PRo_Rocker");
        rocker.SetActive(false);
        var main = window.AddComponent<UIMainWindowPanel>();
        HeadlessHost.Step();

        // Entries are "name,flag" pairs split by semicolons. These lists also carry a trailing
        // semicolon, a name the window has no child for, a third field and a flag of "1"; after
        // them both the bar and the rocker are hidden.
        foreach (var list in new[] { "skillbar_panel,false;PRo_Rocker,TRUE;", "battery_panel,true,x", "PRo_Rocker,1" })
        {
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_HUDActiveChange, true, 0f, [list]);
        }

        Assert.False(main.skillBar!.Owner.ActiveSelf);
        Assert.False(rocker.ActiveSelf);
        // One list may name a child several times; here the last entry is True and the rocker ends
        // up shown.
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_HUDActiveChange, true, 0f, ["PRo_Rocker, true ;PRo_Rocker,false;PRo_Rocker,True"]);
        Assert.True(rocker.ActiveSelf);
    }

    /// <summary>
    /// An id outside the three gives -1, which matches no expected slot, so a stray cast fails the
    /// comparison.
    /// </summary>
    private static int Slot(int skillId) => skillId switch
    {
        Attack => 0,
        Strike => 1,
        Roll => UISkillBarPanel.RollSlot,
        _ => -1,
    };

    /// <summary>
    /// Builds one ordinary slot, the roll pad, the XP gauge and the fly slider. The panel component
    /// is added last, when the children it looks up by path are in place.
    /// </summary>
    private static UISkillBarPanel BuildBar(SceneObject root)
    {
        var slot = Path(root, "root/skill_root/ak_root/item_skill_0");
        var button = Child(slot, "Button");
        Child(button, "lock_image").AddComponent<Image>().Owner.SetActive(false);
        var cd = Child(button, "cd_image").AddComponent<Image>();
        cd.Type = Image.ImageType.Filled;
        Child(button, "cd_time").AddComponent<Text>();
        var roll = Path(root, "root/skill_root/item_skill_roll");
        Child(roll, "Button");
        Path(roll, "joycon/bg/touch");
        var gauge = Path(root, "root/skill_root/item_skill_xp/Slider");
        gauge.AddComponent<Slider>();
        // Each effect is played and stopped once, so it starts out idle and a later isPlaying
        // comes from the panel.
        foreach (var effect in new[] { "ui_effect", "active_effect" })
        {
            var fx = Child(gauge, effect).AddComponent<UIFxController>();
            fx.Play(effect);
            fx.Stop();
        }
        var fly = Path(root, "root/skill_fly_root/skill_fly");
        Child(fly, "cd_image").AddComponent<Image>().Type = Image.ImageType.Filled;
        Child(fly, "cd_time").AddComponent<Text>();
        ((RectTransform)Path(root, "root/skill_fly_root/move/bg").Transform).SizeDelta = new Vector2(60, 100);
        return root.AddComponent<UISkillBarPanel>();
    }

    /// <summary>
    /// Walks the path and creates only the missing steps, so calls that share "root/skill_root" end
    /// up under the same objects instead of duplicates.
    /// </summary>
    private static SceneObject Path(SceneObject root, string path)
    {
        var at = root;
        foreach (var name in path.Split('/'))
        {
            at = at.Transform.Find(name)?.Owner ?? Child(at, name);
        }

        return at;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        // Added before Transform is read, so that Transform is the RectTransform to which BuildBar
        // casts when it sizes the slider track.
        child.AddComponent<RectTransform>();
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    // A body for the player whose bone Custom3 (the roll indicator) is its own child.
    private Transform BodyWithRollIndicator()
    {
        var template = new SceneObject("roll_body");
        var bone = new SceneObject("indicator").Transform;
        bone.SetParent(template.Transform, false);
        var bones = template.AddComponent<CharacterBoneInfo>();
        // The table is indexed by bone type, so it is sized by MaxNum and holds null for the bones
        // this body lacks.
        bones.m_CommonBoneTrans = new Transform?[(int)Tovrin.Common.Resource.EBoneType.MaxNum];
        bones.m_CommonBoneTrans[(int)UISkillBarPanel.RollIndicatorBone] = bone;
        ActorPrefabResManager.instance.AddActorResTemplete("roll_body", template);
        var body = ActorManager.GetInstance().GetItemInstance("roll_body")!;
        ActorAssembleManager.GetInstance().DoUpdate(1f);
        m_user.entityDisplay.BindInstance(body);
        // The bone is looked up on the instance bound to the player, not on the template, because
        // that is the one the panel turns.
        return body.GetBoneByIndex(UISkillBarPanel.RollIndicatorBone, false)!;
    }
}
