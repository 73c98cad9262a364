/*
 * Follows combat feedback from the fight result to what is drawn. HeadInfoManager turns a result
 * into a CE_AddHeadDynamicInfo event, which the constructor records in m_requests, and the
 * floating-text panel turns such requests into pooled items. The head bar tests place characters
 * and a camera, run frames, and read a bar's scale, its canvas or the draw order. The last tests
 * feed effect strings to the screen-effect panel and check how its queue, permanent effects and
 * timed effects give way to each other.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.UI;

/// <summary>Combat results into floating texts, the floating-text pool, head bars and the screen-effect queue.</summary>
[Collection(TestWorld.Collection)]
public sealed class HeadTextTests : EntityFixtureBase
{
    private const int User = 1;
    private const int Monster = 20;
    private const int Pet = 30;
    private const int Other = 40;

    private readonly List<object?[]> m_requests = [];

    public HeadTextTests()
    {
        EntityFixture.AddUser(User);
        // The pet counts as the user's own only through this id, which the rows with Pet as source
        // or target depend on.
        UserPetManager.GetInstance().userPetEntityID = Pet;
        // Parameters 0 to 2 are copied out as target id, text type and text, the same order in
        // which the tests compare them.
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_AddHeadDynamicInfo,
            e => m_requests.Add([e.GetParameter<int>(0), e.GetParameter<EShowTextType>(1), e.GetParameter<string>(2)]));
    }

    /// <summary>
    /// The text type depends on the damage kind and on which side the user or the pet stands. A
    /// critical hit of 1520 by the user gives UserViolentAttack on the monster, and the same hit on
    /// the user gives UserBeViolentAttack. Healing adds a plus sign, and a miss or an absorb has no
    /// number, even when JueduiMiss carries 5. A kind outside the enum, 99 here, falls back to
    /// UserNormalAttack with an empty text.
    /// </summary>
    [Theory]
    [InlineData(User, Monster, EFightDamageType.EFightDamage_Crit, 1520, Monster, EShowTextType.UserViolentAttack, "1520")]
    [InlineData(Monster, User, EFightDamageType.EFightDamage_Crit, 1520, User, EShowTextType.UserBeViolentAttack, "1520")]
    [InlineData(User, User, EFightDamageType.EFightDamage_Heal, 300, User, EShowTextType.UserHealHP, "+300")]
    [InlineData(User, Monster, EFightDamageType.EFightDamage_Miss, 0, Monster, EShowTextType.UserAttackDodge, "")]
    [InlineData(Monster, User, EFightDamageType.EFightDamage_Absorb, 0, User, EShowTextType.UserBeAbsorb, "")]
    [InlineData(User, Monster, EFightDamageType.EFightDamage_JueduiMiss, 5, Monster, EShowTextType.UserBeAttackJueduiMiss, "")]
    [InlineData(Monster, User, EFightDamageType.EFightDamage_JueduiMiss, 5, User, EShowTextType.UserAttackJueduiMiss, "")]
    [InlineData(Pet, Monster, EFightDamageType.EFightDamage_Focus, 7, Monster, EShowTextType.PetFocus, "7")]
    [InlineData(Monster, Pet, EFightDamageType.EFightDamage_Focus, 7, Pet, EShowTextType.PetBeNormalAttack, "7")]
    [InlineData(User, Monster, (EFightDamageType)99, 12, Monster, EShowTextType.UserNormalAttack, "")]
    public void A_combat_result_raises_the_text_of_its_row_on_the_target(int src, int target, EFightDamageType damage, long hurt,
        int on, EShowTextType type, string text)
    {
        HeadInfoManager.GetInstance().ShowHeadInfo(src, target, damage, hurt, 0, "");
        // Running the manager's update delivers an event that is still queued, so the recorder has
        // seen it before the check.
        ClientEventManager.GetInstance().Update();

        var request = Assert.Single(m_requests);
        Assert.Equal([on, type, text], request);
    }

    [Fact]
    public void Damage_between_others_and_any_result_in_the_background_show_nothing()
    {
        HeadInfoManager.GetInstance().ShowHeadInfo(Monster, Other, EFightDamageType.EFightDamage_Normal, 5, 0, "");
        TovrinGame.is_background = true;
        // The user is the source here, so only the background flag keeps this result silent; the
        // call above is silent because neither side is the user or the pet.
        HeadInfoManager.GetInstance().ShowHeadInfo(User, Monster, EFightDamageType.EFightDamage_Normal, 5, 0, "");
        ClientEventManager.GetInstance().Update();

        Assert.Empty(m_requests);
    }

    /// <summary>
    /// Of six parts, the second is the sprite, the third the width and the sixth the vertical
    /// offset. With only three parts the whole icon is ignored, while a width of "x" becomes 0 and
    /// leaves the sprite and the offset of 10 in force.
    /// </summary>
    [Theory]
    [InlineData("a:b:32:32:0:10", "b", 32, 10)]
    [InlineData("a:b:32", "", 0, 0)]
    [InlineData("a:b:x:32:0:10", "b", 0, 10)]
    public void A_type_takes_its_icon_only_from_six_parts(string icon, string sprite, int width, int offsetY)
    {
        Configs.Configs[HeadInfoManager.HeadInfoConfigName] = new ConfHeadInfoConfig
        {
            headInfo = { new ConfHeadInfo { name = "UserHealHP", style = "heal", icon = icon, followUser = false } },
        };

        var info = HeadInfoManager.GetInstance().GetHeadInfo(EShowTextType.UserHealHP);

        Assert.Equal((sprite, width, offsetY, false), (info.m_SpriteName, info.m_IconWidth, info.m_IconOffsetY, info.m_IsFollowUser));
        // GetExp has no row in this config, so the lookup returns the shared default object itself
        // and not a copy of it.
        Assert.Same(HeadInfoManager.GetInstance().defaultHeadBarInfo, HeadInfoManager.GetInstance().GetHeadInfo(EShowTextType.GetExp));
    }

    [Fact]
    public void Twenty_one_requests_in_a_frame_give_twenty_items_and_finished_items_go_back_to_the_pool()
    {
        var panel = HudScenarios.FloatingTextPanel();
        for (int i = 0; i < 21; i++)
        {
            // All the requests name entity 77, so they also show that one character may hold
            // several texts at once; the number i is only the text shown.
            HeadInfoManager.GetInstance().ShowBattleTextInfo(77, EShowTextType.UserNormalAttack, i.ToString(System.Globalization.CultureInfo.InvariantCulture), 0f, "");
        }

        ClientEventManager.GetInstance().Update();

        Assert.Equal(20, panel.activeItems.Count);
        Assert.All(panel.activeItems, item => Assert.Equal("HeadDynamic_77", item.Owner.Name));

        // Without a clip an item ends at the panel's next pass and waits in the pool.
        HeadlessHost.Step();
        Assert.Empty(panel.activeItems);
        Assert.Equal(20, panel.cachedCount);
        // The event sent before a scene's resources load empties the pool, so no cached item is
        // carried into the next scene.
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_BeforeLoadSceneRes, true, 0f);
        Assert.Equal(0, panel.cachedCount);
    }

    [Fact]
    public void A_bar_within_the_hide_distance_scales_with_it_and_one_beyond_hides()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        // The monster stands 27.9 ahead of a camera at the origin and its bar shows; the move to
        // 40 below puts it beyond the hide distance.
        var monster = EntityFixture.Add<NPCEntity>(Monster, EEntityType.NPC, pos: new Vector3(0, 0, 29.9f - 2f));
        var bar = new SceneObject("bar").AddComponent<HeadInfoUpdater>();
        bar.Init(Monster);

        HeadlessHost.Step();
        Assert.True(bar.isShown);

        monster.SetPosition(new Vector3(0, 0, 40f), true);
        HeadlessHost.Step();
        Assert.False(bar.isShown);
        // A hidden bar is scaled to zero, so the scale has to agree with isShown.
        Assert.Equal(Vector3.Zero, bar.Transform.LocalScale);
    }

    [Fact]
    public void A_bar_off_to_the_side_near_the_camera_shows_as_wide_as_one_ahead_at_its_depth()
    {
        // Off the axis by 43 degrees at 3 m deep: 4.1 m away. Scaled by distance its bar showed 1.37 times wider, and
        // a head further out beside the camera drew a bar over half the screen.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        EntityFixture.Add<NPCEntity>(Monster, EEntityType.NPC, pos: new Vector3(0, 0, 3f));
        EntityFixture.Add<NPCEntity>(Other, EEntityType.NPC, pos: new Vector3(2.8f, 0, 3f));
        var ahead = new SceneObject("ahead").AddComponent<HeadInfoUpdater>();
        ahead.Init(Monster);
        var aside = new SceneObject("aside").AddComponent<HeadInfoUpdater>();
        aside.Init(Other);

        HeadlessHost.Step();

        Assert.True(ahead.isShown && aside.isShown);
        // Both heads are 3 deep, so their bars must match in width within one hundredth, although
        // the one aside is farther away in a straight line.
        Assert.Equal(1f, WidthOnScreen(aside) / WidthOnScreen(ahead), 0.01f);

        float WidthOnScreen(HeadInfoUpdater bar)
        {
            var half = Vector3.Transform(Vector3.UnitX, bar.Transform.Rotation) * bar.Transform.LocalScale.X * 50f;
            var at = bar.Transform.Position;
            return Vector3.Distance(camera.WorldToScreenPoint(at + half), camera.WorldToScreenPoint(at - half));
        }
    }

    [Fact]
    public void The_bars_world_canvas_is_drawn_by_the_camera_of_the_scene_now_loaded()
    {
        var before = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        EntityFixture.Add<NPCEntity>(Monster, EEntityType.NPC, pos: new Vector3(0, 0, 10f));
        var root = new SceneObject("HeadInfo_Root");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = before;
        var bar = new SceneObject("bar");
        bar.Transform.SetParent(root.Transform, false);
        bar.AddComponent<HeadInfoUpdater>().Init(Monster);
        HeadlessHost.Step();

        // The scene's camera goes with its scene; the next scene brings its own.
        SceneObject.Destroy(before.Owner);
        // This frame runs with no main camera at all, so the bar has to get through the gap
        // between two scenes before it finds the new camera.
        HeadlessHost.Step();
        var after = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        HeadlessHost.Step();

        // The canvas was given the first camera by hand, so holding the second one proves that the
        // reference was replaced while the bars were running.
        Assert.Same(after, canvas.WorldCamera);
    }

    [Fact]
    public void Of_two_bars_over_each_other_the_nearer_characters_is_drawn_over_the_farther_whichever_came_first()
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var near = EntityFixture.Add<NPCEntity>(Monster, EEntityType.NPC, pos: new Vector3(0, 0, 6f));
        EntityFixture.Add<NPCEntity>(Other, EEntityType.NPC, pos: new Vector3(0.3f, 0, 9f));
        var root = new SceneObject("HeadInfo_Root");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        // The near bar is added first, so plain sibling order would draw it under the far one. The
        // expected order can only come from sorting by depth.
        foreach (var (id, name) in new[] { (Monster, "near"), (Other, "far") })
        {
            var bar = new SceneObject("head_" + name);
            bar.AddComponent<RectTransform>();
            bar.Transform.SetParent(root.Transform, false);
            var plate = new SceneObject(name + "_plate");
            plate.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 16);
            plate.AddComponent<Image>();
            plate.Transform.SetParent(bar.Transform, false);
            bar.AddComponent<HeadInfoUpdater>().Init(id);
        }

        // Runs two frames and lists the plates in the order their batches are drawn, so the last
        // name is the one on top.
        List<string> Drawn()
        {
            HeadlessHost.Step();
            HeadlessHost.Step();
            return [.. UiSystem.DrawList.Commands.Where(c => c.Kind == UiDrawCommandKind.Draw)
                .SelectMany(c => c.Batch!.Renderers).Select(r => r.Owner.Name).Where(n => n.EndsWith("_plate", StringComparison.Ordinal))];
        }

        Assert.Equal(["far_plate", "near_plate"], Drawn());

        // The first one walks off behind the other: the other's bar is drawn over it now.
        near.SetPosition(new Vector3(0, 0, 14f), true);
        Assert.Equal(["near_plate", "far_plate"], Drawn());
    }

    /// <summary>
    /// The parts are name, sound id and depth, in that order: "slash_01:2005:3" plays sound 2005 at
    /// depth 3. A missing or non-numeric part counts as 0 and the effect still plays under its
    /// name.
    /// </summary>
    [Theory]
    [InlineData("slash_01:2005:3", "slash_01", 3, 2005)]
    [InlineData("slash_01", "slash_01", 0, 0)]
    [InlineData("slash_01:x", "slash_01", 0, 0)]
    public void An_effect_string_names_the_effect_its_sound_and_its_depth(string fx, string name, int depth, int sound)
    {
        var panel = ScreenFxPanel();

        panel.AddUIScreenFxInfo(fx, 0, 0, 0, false, false, false);

        var effect = Assert.Single(panel.activeEffects).controller!;
        Assert.Equal((name, depth, sound), (effect.fxName, effect.depth, panel.lastSoundId));
    }

    [Fact]
    public void A_queued_effect_waits_behind_a_permanent_effect_until_it_is_removed()
    {
        var panel = ScreenFxPanel();
        panel.PlayPermanentScreenFx("flying", false);
        // Asking twice for the same permanent effect must leave one instance, as the list of
        // active effects confirms below.
        panel.PlayPermanentScreenFx("flying", false);

        panel.AddUIScreenFxInfo("hit", 0, 0, 0, false, true, false);
        // 12 seconds is far longer than a timed effect lasts, so the queued one is held back by
        // the permanent effect and not merely slow to start.
        HeadlessHost.Run(120, 0.1f);
        Assert.Equal(1, panel.queuedCount);
        Assert.Equal(["flying"], panel.activeEffects.Select(e => e.controller!.fxName));

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_ScreenRemovePermanent, true, 0f, ["flying"]);
        // No frame runs between the removal and this check: the queued effect has to start while
        // the event is being handled.
        Assert.Equal(["hit"], panel.activeEffects.Select(e => e.controller!.fxName));

        // A timed effect without its own duration ends after 3.1 s.
        HeadlessHost.Run(30, 0.1f);
        Assert.Single(panel.activeEffects);
        HeadlessHost.Run(3, 0.1f);
        Assert.Empty(panel.activeEffects);
    }

    /// <summary>
    /// The ui_effect child is in place before the panel component is added, and one frame runs
    /// before the panel is handed to the test.
    /// </summary>
    private static UIScreenFxPanel ScreenFxPanel()
    {
        var go = new SceneObject("ScreenFxPanel");
        new SceneObject("ui_effect").Transform.SetParent(go.Transform, false);
        var panel = go.AddComponent<UIScreenFxPanel>();
        HeadlessHost.Step();
        return panel;
    }
}
