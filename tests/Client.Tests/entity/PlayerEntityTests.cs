/*
 * Exercises player entities from the record they are created with to what they show and do. Most
 * tests add a player through the entity registry or the fixture's helpers, change its status,
 * weapon or scene, and then read the derived value: a model request, an effect list, a state
 * machine id or a position. Config tables and the scene's swim flag are shared state reached
 * through managers, so a test sets them before the call that reads them. Tests of movement and
 * death also run frames, since those only show once time passes.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity;

/// <summary>Other players: model requests, state machines, copies, XP and how they come into the world.</summary>
public sealed class PlayerEntityTests : MovementFixture
{
    /// <summary>
    /// Columns are the kind, the load priority, the high quality flag, whether the model belongs to
    /// the UI, the effect type and whether the weapon is shown.
    /// </summary>
    public static TheoryData<EEntityType, EActorPriorityType, bool, bool, EFxType, bool> Requests => new()
    {
        { EEntityType.User, EActorPriorityType.EActorPriority_User, true, false, EFxType.EFx_User, true },
        { EEntityType.Player, EActorPriorityType.EActorPriority_Player, false, false, EFxType.EFx_Player, true },
        { EEntityType.Dialog_Player, EActorPriorityType.EActorPriority_Story, true, false, EFxType.EFx_Player, false },
        { EEntityType.Wardrobe_Player, EActorPriorityType.EActorPriority_Player, true, true, EFxType.EFx_UI, true },
    };

    /// <summary>
    /// The wardrobe copy is a UI model on the UI-scene layer; the others take the layer they are given (7). The dialog
    /// copy is a story model of the user's quality that carries the weapon's data but shows no weapon.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void TheModelRequestFitsTheKindOfPlayer(EEntityType kind, EActorPriorityType priority, bool high, bool inUi, EFxType fx, bool weaponShown)
    {
        var player = (PlayerEntity)Entities.AddEntity(9, kind, EntityFixture.Record(9, kind, roleId: 9))!;
        var request = player.BuildInstanceRequest(use_fake: true, layer: 7);
        // Only the wardrobe row is in the UI, so it alone must override the layer 7 passed in.
        int layer = inUi ? LayerUtils.UIScenetLayer : 7;

        Assert.Equal((priority, high, layer, inUi, fx), (request.priorityType, request.user_high, request.layer, request.in_ui, request.fx_type));
        Assert.True(request.use_fake);
        // Checked for every kind, the dialog copy included: its weapon data is present even though
        // the show flag is false.
        Assert.Same(player.mWeaponData, request.player_weapon);
        Assert.Equal(weaponShown, request.is_show_weapon);
    }

    /// <summary>
    /// The divine weapon's effects follow the transformation; a UI copy of the local player, built untransformed with
    /// the plain ones, is given only what the transformed list adds, so no effect is started twice.
    /// </summary>
    [Theory]
    [InlineData(EXPStatusType.EXPStatus_Normal, new[] { 1, 2 }, new int[0])]
    [InlineData(EXPStatusType.EXPStatus_Locked, new[] { 1, 2 }, new int[0])]
    [InlineData(EXPStatusType.EXPStatus_Active, new[] { 2, 3 }, new[] { 3 })]
    public void TheWeaponEffectsFollowTheTransformation(EXPStatusType status, int[] effects, int[] avatarAdds)
    {
        var configs = new FakeConfigs();
        SheetCfgManager.Use(configs);
        // The lists overlap in 2 on purpose. Active yields [2, 3], and taking away the plain [1,
        // 2] leaves [3] for the avatar; in the other states nothing is left.
        configs.Add(5, new CfgShenbing { id = 5, client = new CfgShenbingClient { fx_list = [1, 2], xp_fx_list = [2, 3] } });
        // A weapon with no client part, used below to show that the effect lists become null
        // rather than empty.
        configs.Add(6, new CfgShenbing { id = 6 });
        var record = EntityFixture.Record(9, EEntityType.Player, roleId: 9, weapon: 5);
        record.fashion_view = new PBRoleFashionShow { show_data = { new PBFashionShowData { id = 1 } } };
        var player = (PlayerEntity)Entities.AddEntity(9, EEntityType.Player, record)!;
        EntityFixture.GiveBody(player);
        // Set after the body is given and before the lists are read, because the status selects
        // which list applies.
        player.xp_status = status;

        Assert.Equal(effects, player.wqEffectList);
        Assert.Equal(avatarAdds, TovrinUIAvatar.UserWeaponEffects(player));

        player.ChangeWeapon(6, false);
        // Null even in the Active case, so the effects of weapon 5 do not linger after the switch.
        Assert.Null(player.wqEffectList);
        Assert.Null(TovrinUIAvatar.UserWeaponEffects(player));
    }

    /// <summary>
    /// Active reads the XP id and the other states the normal one. With 601 and 0 in Active the
    /// result is the default, not 601: a zero XP id does not fall back to the normal machine.
    /// </summary>
    [Theory]
    [InlineData(0, 0, EXPStatusType.EXPStatus_Normal, PlayerEntity.DefaultFsmId)]
    [InlineData(601, 602, EXPStatusType.EXPStatus_Normal, 601)]
    [InlineData(601, 602, EXPStatusType.EXPStatus_Active, 602)]
    [InlineData(601, 0, EXPStatusType.EXPStatus_Active, PlayerEntity.DefaultFsmId)]
    [InlineData(601, 602, EXPStatusType.EXPStatus_Locked, 601)]
    public void TheStateMachineComesFromTheTemplateEntryOrFallsBack(int fsm, int xpFsm, EXPStatusType status, int expected)
    {
        var template = new CfgPlayerTemplete { style = 2 };
        // The entry for weapon occupation 0 is the one this player resolves to, as the 601 and 602
        // cases show.
        template.gender_info.Add(new CfgPlayerGenderInfo { weapon_occu = 0, fsm_id = fsm, xp_fsm_id = xpFsm });
        var config = new CfgPlayerTempleteConfig();
        config.player_info.Add(template);
        NamedConfigFixture.Open((PlayerConfigManager.PlayerTemplateConfigName, config));

        var player = Player(9);
        var role = player.pbEntityData!.role_main_data!;
        // Must equal the template's style 2, otherwise no template is found and every case would
        // give the default id.
        role.occup_type = (EOccupationType)2;
        player.xp_status = status;

        Assert.Equal(expected, player.GetFsmID());
    }

    /// <summary>
    /// No template is an ordinary state, not an error: the getters answer with the default machine,
    /// avatar 0 and an empty stand clip.
    /// </summary>
    [Fact]
    public void APlayerWithoutAnOccupationHasNoTemplate()
    {
        var player = Player(9);
        Assert.Equal(PlayerEntity.DefaultFsmId, player.GetFsmID());
        Assert.Equal(0, player.avatarID);
        Assert.Equal(string.Empty, player.GetCurStand());
    }

    [Theory]
    [InlineData(false, "run")]
    [InlineData(true, "swim")]
    public void InASwimmingSceneTheStateMachineIsMergedWithTheSwimmingOne(bool swimming, string runAnimation)
    {
        var basic = new ConfFSMInfo { id = PlayerEntity.DefaultFsmId };
        basic.stateList.Add(new ConfFSMStateInfo { stateType = 3, animation = "run" });
        basic.stateList.Add(new ConfFSMStateInfo { stateType = 5, animation = "stand" });
        var swim = new ConfFSMInfo { id = 900 };
        // The swimming machine lists only state 3, so a merge can be told apart from a full
        // replacement, which would lose state 5.
        swim.stateList.Add(new ConfFSMStateInfo { stateType = 3, animation = "swim" });
        SheetConfigFixture.Open((PlayerEntity.DefaultFsmId, basic), (900, swim));
        NamedConfigFixture.Open((FlyManager.FlyConfigName, new CfgFlyConfig { swim_special_fsm = 900 }));
        // Set before ChangeFsm, which is where the choice between plain and merged machine takes
        // effect.
        GameSceneManager.GetInstance().is_swim = swimming;

        var player = Player(9);
        player.ChangeFsm();

        Assert.Equal(runAnimation, player.confFSM!.stateList.First(s => s.stateType == 3).animation);

        // The stand clip of the machine in use is what views of the player play.
        Assert.Equal("stand", player.GetCurStand());
        // State 5 comes from the basic machine in both cases, so the merge keeps states that the
        // swimming one does not list.
        Assert.Equal("stand", player.confFSM.stateList.First(s => s.stateType == 5).animation);
    }

    [Fact]
    public void TheCopiesOfAPlayerTakeIdsFiftyAndSixtyMillionBelowIt()
    {
        // Id 123 gives 123 - 50,000,000 = -49,999,877 for the dialog copy and 123 - 60,000,000 =
        // -59,999,877 for the wardrobe copy, so both are negative and cannot meet each other.
        var player = Player(123, new Vector3(3, 0, 4));
        player.forward = -Vector3.UnitZ;

        var dialog = (PlayerEntity)player.CloneDialogEntity()!;
        var wardrobe = (PlayerEntity)player.CloneFakeEntity(EEntityType.Wardrobe_Player, 31, 500)!;

        Assert.Equal((-49_999_877, EEntityType.Dialog_Player), (dialog.entityID, dialog.entityType));
        Assert.Equal((-59_999_877, EEntityType.Wardrobe_Player), (wardrobe.entityID, wardrobe.entityType));
        // The dialog copy shares this object with the player, so a write through either one is
        // seen by both.
        Assert.Same(player.pbEntityData!.role_main_data, dialog.pbEntityData!.role_main_data);
        // Angles run from +X towards +Z, so facing -Z is three quarters of a turn, 1.5 times pi.
        Assert.Equal(MathF.PI * 1.5f, dialog.pbEntityData.angle, 4);
        Assert.Equal(new Vector3(3, 0, 4), dialog.position);
        // The wardrobe copy wears the weapon and fashion passed to the clone call, which lets it
        // preview items.
        Assert.Equal(31, wardrobe.GodWeaponId);
        Assert.Equal([500], wardrobe.pbEntityData!.fashion_view.show_data.Select(f => f.id));
    }

    /// <summary>
    /// Locked to Normal is also a change of status but must not raise the flag; only the step out
    /// of Active does.
    /// </summary>
    [Theory]
    [InlineData(EXPStatusType.EXPStatus_Active, EXPStatusType.EXPStatus_Normal, true)]
    [InlineData(EXPStatusType.EXPStatus_Locked, EXPStatusType.EXPStatus_Normal, false)]
    [InlineData(EXPStatusType.EXPStatus_Normal, EXPStatusType.EXPStatus_Normal, false)]
    public void LeavingTheXpStatusTellsTheAutoUseModuleOnlyFromActive(EXPStatusType from, EXPStatusType to, bool told)
    {
        var user = User();
        user.xp_status = from;
        var module = user.skillAutoUseModule!;
        // Read between the two writes, so a flag already raised by the first one is not counted as
        // the answer to the second.
        bool before = module.fsmChanged;
        user.xp_status = to;

        Assert.Equal(told, module.fsmChanged && !before);
    }

    /// <summary>
    /// Speed 0 stays put, and so does a robot with the same speed as the moving player: both the
    /// speed and the record's type decide.
    /// </summary>
    [Theory]
    [InlineData(EEntityType.Player, 0f, false)]
    [InlineData(EEntityType.Player, 0.5f, true)]
    [InlineData(EEntityType.Robot, 0.5f, false)]
    public void ARealPlayerThatCameIntoViewMovingWalksOnAlongItsAngle(EEntityType recordType, float speed, bool moves)
    {
        var record = EntityFixture.Record(9, recordType, pos: new Vector3(1, 0, 1), roleId: 9);
        record.speed = speed;
        // A quarter turn points along +Z, so Z should grow while X stays at 1.
        record.angle = MathF.PI / 2f;
        var player = (PlayerEntity)Entities.AddEntity(9, recordType, record)!;
        Frames(10);

        Assert.Equal(moves, player.position.Z > 1.01f);
        Assert.Equal(1f, player.position.X, 3);
    }

    /// <summary>
    /// The wardrobe copy only shows: the server's move data and a death due leave it standing and alive, where another
    /// player walks off and dies.
    /// </summary>
    [Theory]
    [InlineData(EEntityType.Player, true)]
    [InlineData(EEntityType.Wardrobe_Player, false)]
    public void TheWardrobeCopyNeitherMovesNorDiesWhereAPlayerWould(EEntityType kind, bool acts)
    {
        var deaths = new List<object?[]>();
        // Deaths are observed through the script call they cause. Any UpdateEntityState call
        // counts, whatever its arguments.
        ScriptCalls.ObserveCalls((module, function, args) =>
        {
            if (function == "UpdateEntityState")
            {
                deaths.Add(args);
            }
        });
        var record = EntityFixture.Record(9, kind, pos: new Vector3(1, 0, 1), roleId: 9);
        record.speed = 0.5f;
        var player = (PlayerEntity)Entities.AddEntity(9, kind, record)!;
        Frames(2);

        // Sends the entity along +X at speed 3 from X = 1, so passing 1.5 within the ten frames
        // below tells a mover from one that stands.
        player.moveModule.ServerSetEntityMoveData(player.position, Vector3.UnitX, 3f, Vector3.Zero);
        player.SetEntityState(EEntityStateType.EEntityState_Death);
        // A time of 0 makes the death due at once, so the frames that follow are enough to see it
        // handled.
        player.SetDeathTime(0f);
        Frames(10);

        Assert.Equal(acts, player.position.X > 1.5f);
        Assert.Equal(acts, deaths.Count > 0);
    }
}
