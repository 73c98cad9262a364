/*
 * Plays skill expressions frame by frame and watches how many timed entries are still pending and
 * which logic ID is current. PlaySkillExpress starts an expression, Frame moves time on, and the
 * module drops its current logic once no entry that holds it is left. Other tests check what ends
 * a shown cast early: a second cast or a finished scene load, but not a mere request to leave the
 * scene.
 */
using Tovrin.Common.Config;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

namespace Tovrin.Tests.Combat;

/// <summary>A cast's expression: timed entries fire once at their delay, the expression ends with its last entry, a new one discards the old.</summary>
[Collection(TestWorld.Collection)]
public sealed class SkillExpressionTests : CastFixture
{
    private const int Logic = 7001;
    private const int Other = 7002;

    private readonly UserEntity m_user;

    /// <summary>
    /// Each ID has a logic sheet and an expression sheet, linked by skill_show_id. Logic gets
    /// entries at 0, 300 and 800 ms; Other gets one at 0 ms and a UI effect at 5000 ms, late enough
    /// to be still pending when the expression ends.
    /// </summary>
    public SkillExpressionTests()
    {
        m_user = AddUser();
        Configs.Add(Logic, new CfgSkillLogicSheet { id = Logic, skill_show_id = Logic });
        Configs.Add(Other, new CfgSkillLogicSheet { id = Other, skill_show_id = Other });
        var timed = new CfgSkillExpressSheet { id = Logic };
        foreach (var delay in new[] { 0, 300, 800 })
        {
            timed.spec_list.Add(new CfgSExpressSpec { delay = delay, speciaID = 1 });
        }

        Configs.Add(Logic, timed);
        var quick = new CfgSkillExpressSheet { id = Other };
        quick.spec_list.Add(new CfgSExpressSpec { delay = 0, speciaID = 1 });
        quick.uieffect_list.Add(new CfgSExpressUIEffect { delay = 5000, ui_effect_id = 9 });
        Configs.Add(Other, quick);
        Configs.Add(9, new CfgSkillUIEffect { id = 9, fx_Name = "ui_fx" });
    }

    private SkillModule Skills => m_user.skillModule;

    /// <summary>
    /// Steps the game clock before updating the module, so the update already sees the new time.
    /// </summary>
    private void Frame(float dt)
    {
        HeadlessHost.Step(dt);
        Skills.OnUpdate(dt);
    }

    [Fact]
    public void Entries_at_0_300_and_800_ms_fire_on_time_and_the_expression_ends_with_the_last()
    {
        Skills.PlaySkillExpress(Logic, Logic, 0);
        Assert.True(Skills.isCastingSkill);

        var pending = new List<int>();
        // The steps add up to 0, 0.25, 0.35, 0.65, 0.75 and 0.85 s, so the 300 ms entry fires in
        // the third frame and the 800 ms one in the sixth.
        foreach (var dt in new[] { 0f, 0.25f, 0.1f, 0.3f, 0.1f, 0.1f })
        {
            Frame(dt);
            pending.Add(Skills.pendingCount);
        }

        // 0 ms fires in the first update, 300 ms in the first at least 0.3 s later, 800 ms likewise.
        Assert.Equal([2, 2, 1, 1, 1, 0], pending);
        Assert.Equal((0, false), (Skills.curSkillLogicID, Skills.isCastingSkill));
    }

    [Fact]
    public void A_second_cast_discards_what_the_first_left_pending_and_pending_ui_effects_do_not_hold_it()
    {
        Skills.PlaySkillExpress(Logic, Logic, 0);
        Frame(0f);
        Skills.PlaySkillExpress(Other, Other, 0);
        // Two pending are exactly Other's own entries; Logic's entries at 300 and 800 ms would
        // have made it four.
        Assert.Equal((Other, 2), (Skills.curSkillLogicID, Skills.pendingCount));

        // Only its UI effect is left after the first update: the expression counts as over.
        Frame(0f);
        Assert.Equal(0, Skills.curSkillLogicID);
    }

    [Fact]
    public void A_finished_scene_load_stops_the_players_shown_cast_and_no_other()
    {
        // The wolf's cast is the control: it must survive the event that stops the player's.
        var wolf = Monster(10, new System.Numerics.Vector3(2f, 0f, 0f));
        // The manager exists from the first cast shown on; these characters have no actor, so they play directly.
        SkillMgr.GetInstance();
        Skills.PlaySkillExpress(Logic, Logic, 0);
        wolf.skillModule.PlaySkillExpress(Other, Other, 0);
        Assert.Equal((Logic, Other), (Skills.curSkillLogicID, wolf.skillModule.curSkillLogicID));

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SceneLoadFinished, true, 0f, [1]);
        Assert.Equal((0, false), (Skills.curSkillLogicID, Skills.isCastingSkill));
        Assert.Equal(Other, wolf.skillModule.curSkillLogicID);
    }

    /// <summary>
    /// Each request is wrapped in a delegate, so it is sent only when the test calls it, after the
    /// constructor has set up the player.
    /// </summary>
    public static TheoryData<string, Action> SceneLeavingRequests => new()
    {
        { "switch scene", () => Tovrin.MsgHandle.EntityMsgHandler.SendSwitchSceneReqReport(2, 1, null, 0f) },
        { "switch line", () => Tovrin.MsgHandle.EntityMsgHandler.SendSceneSwitchLineRequest(2) },
        { "enter dungeon", () => Tovrin.MsgHandle.EntityMsgHandler.SendEnterDungeonRequest(3) },
        { "scripts", () => CallHostFromLua.OnAIStartChangeScene() },
    };

    [Theory]
    [MemberData(nameof(SceneLeavingRequests))]
    public void Asking_to_leave_the_scene_lets_the_shown_cast_play_on_until_the_new_scene_has_loaded(string request, Action send)
    {
        Skills.PlaySkillExpress(Logic, Logic, 0);

        send();

        // The request name is the failure message, so a failing case says which way of leaving
        // stopped the cast.
        Assert.True(Skills.isCastingSkill, request);
        Assert.Equal(Logic, Skills.curSkillLogicID);
    }
}
