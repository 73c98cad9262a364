/*
 * Exercises the skill bar's special buttons on a panel assembled in code. The constructor
 * registers the skills and the wing config and makes the script answers read m_level and
 * m_occupations. Each test sets those fields, calls Build, which fills the slots, creates the user
 * and starts the panel, and then taps buttons or pushes events. Results are read from the cast
 * requests, from the recorded script calls and from the objects, with Advance moving time on for
 * the tweens and the cool-down.
 */
using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Tests.Combat;

namespace Tovrin.Tests.UI;

/// <summary>
/// The skill bar's wing slot, marriage and occupation buttons, the ring of alternate slots and the tween that hides
/// the bar.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class SkillBarButtonTests : CastFixture
{
    private const int Strike = 2001;
    private const int Wing = 2002;
    private const int WingPreview = 2003;
    private const int Marry = 2004;
    private const int NewBase = 2005;
    private const int WingSlot = 2;
    private const int WingLockMsg = 60001;

    /// <summary>
    /// Stays null until the first Build, so a test has to build the bar before it touches the user.
    /// </summary>
    private UserEntity? m_user;
    private int m_level = 1;
    private int m_occupations = 1;

    public SkillBarButtonTests()
    {
        foreach (var id in new[] { Strike, Wing, Marry, NewBase })
        {
            // None of these skills needs a target, so a tap can lead to a cast although the tests
            // select nobody.
            Skill(id, logic: l => l.is_need_target = false).ui_info = new ConfSkillUI { icon = "icon_" + id };
        }

        Skill(WingPreview).ui_info = new ConfSkillUI { icon = "wing_lock" };
        Configs.Configs[FlyManager.WingConfigName] = new CfgWingConfig
        {
            skill_slot_id = WingSlot,
            skill_open_lv = 5,
            lock_skill_id = WingPreview,
            lock_msg_code = WingLockMsg,
        };
        // The fixture's own answer is kept in a local first. The new lambda falls back to it, and
        // calling the property there instead would make the lambda call itself without end.
        var answer = Answer;
        Answer = (function, args) => function switch
        {
            "GetUserLevel" => [m_level],
            "GetUserActiveOccu" => [m_occupations],
            _ => answer?.Invoke(function, args),
        };
    }

    /// <summary>
    /// Translates each cast request back to the slot its skill sits in. Any other skill becomes -1,
    /// so an unexpected cast fails the comparison instead of going unnoticed.
    /// </summary>
    private IEnumerable<int> CastSlots => Requests.Select(r => r.skill_id switch
    {
        Strike => 1,
        Wing => WingSlot,
        _ => -1,
    });

    /// <summary>
    /// Counts only messages with the wing lock's code, so other messages raised by a tap do not
    /// disturb the result.
    /// </summary>
    private int WingMessages => Calls.Count(c => c.Name.EndsWith("ParseMsgCode", StringComparison.Ordinal) && Equals(c.Args[0], WingLockMsg));

    // Before the wing skill is learned the slot shows its preview from the opening level 5 on; either way a tap
    // shows the lock message and casts nothing.
    [Theory]
    [InlineData(true, 1, true, true, 0)]
    [InlineData(false, 10, true, true, 1)]
    [InlineData(false, 3, false, false, 1)]
    public void The_wing_slot_shows_its_preview_from_the_opening_level_and_a_tap_before_learning_shows_the_lock(
        bool learned, int level, bool shown, bool iconShown, int lockMessages)
    {
        m_level = level;
        var bar = Build(learned ? [(Strike, 1), (Wing, WingSlot)] : [(Strike, 1)]);
        var item = bar.items[WingSlot - 1]!;

        Assert.Equal(shown, item.Owner.ActiveSelf);
        Assert.Equal(iconShown, item.Transform.Find("Button/icon")!.Owner.ActiveInHierarchy);
        // OnUseSkill takes an index from zero while the slots count from one, so wing slot 2 is
        // index 1, the same as in items.
        bar.OnUseSkill(WingSlot - 1, true);

        Assert.Equal(lockMessages, WingMessages);
        Assert.Equal(learned ? [WingSlot] : [], CastSlots);
    }

    [Fact]
    public void A_level_change_opens_the_wing_preview()
    {
        m_level = 3;
        var bar = Build((Strike, 1));
        var item = bar.items[WingSlot - 1]!;
        Assert.False(item.Owner.ActiveSelf);

        m_level = 5;
        // The script's answer has already changed to 5, the opening level; the event is what makes
        // the bar ask again, and the slot opens before the call returns.
        ClientEventManager.GetInstance().PushEvent(ClientEventID.GE_User_Level_Changed, true, 0f);

        Assert.True(item.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_marriage_and_occupation_buttons_call_the_scripts_and_the_arrow_shows_a_second_occupation(int occupations, bool arrow)
    {
        m_occupations = occupations;
        var bar = Build((Strike, 1), (Marry, UISkillBarPanel.MarrySlot));

        Assert.Equal(arrow, bar.occupationArrow!.ActiveSelf);
        Assert.Equal(Marry, bar.marryItem!.skillData?.GetSkillID());
        // The marriage button listens through EventTriggerListener and the occupation button
        // through Button.OnClick, so each is fired in its own way.
        EventTriggerListener.Get(bar.marryItem.Transform.Find("Button")!.Owner).onClick.Invoke();
        bar.Transform.Find("root/switch_btn")!.Owner.GetComponent<Button>()!.OnClick.Invoke();
        // The filtered list is compared whole, which checks the order of the two calls and that
        // neither tap called its script twice.
        Assert.Equal(["CallMethodFromHost.TryUseMarrySkill", "CallMethodFromHost.SwitchOccu"],
            CallNames.Where(n => n.EndsWith("TryUseMarrySkill", StringComparison.Ordinal) || n.EndsWith("SwitchOccu", StringComparison.Ordinal)));

        // Three minus the count swaps 1 and 2, so each row also tests the change in the other
        // direction: the arrow appears for one and goes for the other.
        m_occupations = 3 - occupations;
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Active_Occu_Suc, true, 0f);
        Assert.Equal(!arrow, bar.occupationArrow.ActiveSelf);
    }

    // Flag 1 jumps the ring back half a turn, 2 forward; either way it swings back to rest and only then do the
    // alternate slots take the new base skills. Another flag shows the alternate slots and leaves them shown.
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(3, false)]
    public void The_ring_swings_onto_new_base_skills_and_the_alternate_slots_change_when_it_stops(int flag, bool turns)
    {
        var bar = Build((Strike, 1));
        var ring = bar.Transform.Find("root/skill_root/ak_root")!;
        var alternate = bar.alternateItems[0]!;
        Assert.All(bar.alternateObjects, o => Assert.False(o!.ActiveSelf));

        // New base skills: the main slot shows them at once, the alternate one keeps the old until the swing ends.
        Bar((NewBase, 1));
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_RefreshSkillBarViewPanel, true, 0f);
        Assert.Equal((NewBase, Strike), (bar.items[0]!.skillData?.GetSkillID(), alternate.skillData?.GetSkillID()));

        LoginManager.GetInstance().m_RightFlag = flag;
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_RefreshSkillChangeRota, true, 0f);
        Assert.All(bar.alternateObjects, o => Assert.True(o!.ActiveSelf));
        // The dot product of two unit rotations is the cosine of half the angle between them: 1 at
        // rest and 0 at half a turn. The absolute value is taken because a quaternion and its
        // negative are the same rotation.
        Assert.Equal(turns ? 0f : 1f, MathF.Abs(Quaternion.Dot(ring.LocalRotation, Quaternion.Identity)), 3);

        // The swing lasts 0.5 s, so this stops halfway, where the alternate slot must still hold
        // the old skill; the next advance goes to 0.75 s, past the end.
        Advance(0.25f);
        Assert.Equal(Strike, alternate.skillData?.GetSkillID());
        Advance(0.5f);

        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(ring.LocalRotation, Quaternion.Identity)), 3);
        // Without a turn there is no end of swing to trigger the change, so for flags 0 and 3 the
        // alternate slot keeps Strike.
        Assert.Equal(turns ? NewBase : Strike, alternate.skillData?.GetSkillID());
        Assert.All(bar.alternateObjects, o => Assert.Equal(!turns, o!.ActiveSelf));
    }

    // A tap while fighting, suspended or not, stops auto-fight altogether rather than resuming it.
    [Theory]
    [InlineData(UserEntity.AutoState.AutoFight, "active")]
    [InlineData(UserEntity.AutoState.ManualFromFight, "pause")]
    [InlineData(UserEntity.AutoState.None, "stop")]
    public void The_auto_button_shows_the_automation_state_and_a_tap_while_fighting_stops_it(UserEntity.AutoState state, string image)
    {
        var bar = Build((Strike, 1));
        var button = bar.Transform.Find("root/auto_btn")!;
        m_user!.StartAutoFight(false);
        // Auto-fight is started first and the state then set by hand, so each row begins from a
        // running fight setup with just the state under test replaced.
        m_user.autoState = state;

        // Comparing the list of active children proves that the other two images are hidden, not
        // only that the right one is shown.
        Assert.Equal([image], button.Children.Where(c => c.Owner.ActiveSelf).Select(c => c.Owner.Name));
        EventTriggerListener.Get(button.Owner).onClick.Invoke();

        bool wasFighting = state != UserEntity.AutoState.None;
        Assert.Equal(wasFighting ? UserEntity.AutoState.None : state, m_user.autoState);
        // From None, the tap leaves autoState as it was but IsAutoFightOrManual must be true, and
        // no StopTaskAutoTrack call is made.
        Assert.Equal(!wasFighting, m_user.IsAutoFightOrManual);
        Assert.Equal(wasFighting, CallNames.Any(n => n.EndsWith("StopTaskAutoTrack", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_end_of_a_cool_down_plays_the_fight_settings_end_effect_on_the_slot()
    {
        Configs.Configs["fight_setting_config"] = new CfgFightSetting { static_setting = new CfgFightStatic { cd_end_effect = "fx_cd_end" } };
        var item = Build((Strike, 1)).items[0]!;
        // The cool-down is given in milliseconds: 200 is still running after 0.1 s and is over at
        // 0.4 s, when the effect plays and the cover image is gone.
        m_user!.skillCDModule.SetSkillCD(Strike, 200f);

        Advance(0.1f);
        Assert.False(item.effect!.isPlaying);
        Advance(0.3f);

        Assert.Equal(("fx_cd_end", true), (item.effect.fxName, item.effect.isPlaying));
        Assert.False(item.cdImage!.Owner.ActiveSelf);
    }

    [Fact]
    public void The_main_windows_hud_state_hides_the_bar_with_its_tween_and_shows_it_by_playing_it_back()
    {
        var window = new SceneObject("MainWindowPanel");
        window.Transform.SetParent(new SceneObject("Main").Transform, false);
        // The bar is built under the window before the window's own panel component is added, so
        // it is already there when that panel starts.
        var bar = Build(window, (Strike, 1));
        window.AddComponent<UIMainWindowPanel>();
        HeadlessHost.Step();
        var root = bar.Transform.Find("root")!;

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_HUDStateChange, true, 0f, ["skillbar_panel", false]);
        // The hide tween lasts 0.2 s, so 0.5 s lets it finish in either direction.
        Advance(0.5f);
        Assert.Equal(Vector3.Zero, root.LocalScale);

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_HUDStateChange, true, 0f, ["skillbar_panel", true]);
        Advance(0.5f);
        Assert.Equal(Vector3.One, root.LocalScale);
    }

    private UISkillBarPanel Build(params (int Skill, int Slot)[] slots) => Build(null, slots);

    /// <summary>
    /// Assembles the bar's objects by path, then adds the panel component last and runs a frame, so
    /// the panel starts with its skills, user and children in place. The user is made only once, so
    /// a second call in one test would keep the same one.
    /// </summary>
    private UISkillBarPanel Build(SceneObject? parent, params (int Skill, int Slot)[] slots)
    {
        Bar(slots);
        m_user ??= AddUser();
        var panel = UiPaths.Child(parent, "skillbar_panel");
        var root = UiPaths.At(panel, "root");
        // The tween shrinks the bar to zero. AutoPlay is off so that the bar starts visible, and
        // AutoKill is off so that the finished tween can be played back to show it again.
        var hide = root.AddComponent<TweenAnimation>();
        (hide.AnimationType, hide.EndValueV3, hide.Duration, hide.AutoPlay, hide.AutoKill) = (TweenAnimationType.Scale, Vector3.Zero, 0.2f, false, false);
        var ring = UiPaths.At(root, "skill_root/ak_root");
        // No end value is set on this tween here. FastBeyond360 lets a rotation run its full angle
        // instead of taking the shortest way round.
        var swing = ring.AddComponent<TweenAnimation>();
        (swing.AnimationType, swing.RotateMode, swing.Duration, swing.AutoPlay) = (TweenAnimationType.LocalRotate, RotateMode.FastBeyond360, 0.5f, false);
        for (int i = 0; i < 6; i++)
        {
            // The first four slots sit on the turning ring and the last two beside it. At finds
            // skill_root again on each call, so they all share one parent.
            Slot(i < 4 ? ring : UiPaths.At(root, "skill_root"), "item_skill_" + i);
        }

        for (int i = 0; i < 4; i++)
        {
            Slot(ring, "item_skill_ot_" + i);
        }

        Slot(UiPaths.At(root, "skill_root"), "item_skill_marry");
        UiPaths.At(root, "skill_root/bg");
        UiPaths.At(root, "switch_btn").AddComponent<Button>();
        var auto = UiPaths.At(root, "auto_btn");
        auto.AddComponent<Button>();
        foreach (var name in new[] { "active", "pause", "stop" })
        {
            UiPaths.Child(auto, name).AddComponent<Image>();
        }

        var bar = panel.AddComponent<UISkillBarPanel>();
        HeadlessHost.Step();
        return bar;
    }

    /// <summary>
    /// Gives a slot the button with its icon, cool-down cover, time label and effect that the tests
    /// look up by these names. Child makes a new object each time, so a slot name must be used only
    /// once under a parent.
    /// </summary>
    private static void Slot(SceneObject parent, string name)
    {
        var button = UiPaths.At(UiPaths.Child(parent, name), "Button");
        UiPaths.Child(button, "icon").AddComponent<Image>().Owner.AddComponent<UGUISprite>();
        UiPaths.Child(button, "cd_image").AddComponent<Image>().Type = Image.ImageType.Filled;
        UiPaths.Child(button, "cd_time").AddComponent<Text>();
        UiPaths.Child(button, "ui_effect").AddComponent<UIFxController>();
    }
}
