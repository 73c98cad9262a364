/*
 * Checks which skeleton, animator, meshes and weapon a player gets from occupation, weapon,
 * fashions and device grade, using the demo tables. There are two routes: Data calls GetActorData
 * and looks at the description alone, while the other tests call CreateInstance and look at the
 * instance and its weapon record too. The tables must be open before either route is used, which
 * the constructor sees to.
 */
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Actor.Model;

[Collection(TestWorld.Collection)]
public sealed class PlayerModelTests : IDisposable
{
    /// <summary>
    /// Weapon ids in the demo tables. The occu in a weapon's row, not the player's occupation
    /// alone, selects the skeleton and animator.
    /// </summary>
    private const int Sword = 1001;
    private const int Staff = 2001;

    private readonly TestWorld m_world = new();
    private readonly ActorFixture m_actors = new();

    public PlayerModelTests() => DemoTables.Open();

    public void Dispose()
    {
        m_actors.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void WeaponFashionsGiveNoPartTheLastDressWinsAndTheWeaponPartComesFromTheDivineWeapon()
    {
        // 101 and 102 both give a body, and 102 is used because it comes later. 201 adds no part:
        // the weapon mesh comes from Sword.
        var data = Data(1, Sword, 201, 101, 102);
        var description = data.characterResInfo!;
        Assert.Equal("body_sword_m_b", description.GetActorElementInfo(EActorElementType.EActorElement_Body)!.meshName);
        Assert.Equal("weapon_sword", description.GetActorElementInfo(EActorElementType.EActorElement_Weapon)!.meshName);
        Assert.Null(description.GetActorElementInfo(EActorElementType.EActorElement_Hair));
        Assert.Equal(("bone_male", "male_sword"), (description.actorBone, description.actorAnimator));
        Assert.Equal(["stand", "run", "attack", "hit", "die", "dead", "fly", "ride"], description.actorAnimationList);
        Assert.Equal("", description.GetActorElementInfo(EActorElementType.EActorElement_Body)!.matName);
        Assert.Equal("mat_gold", Data(1, Sword, [101], useMaterial: true).characterResInfo!.GetActorElementInfo(EActorElementType.EActorElement_Body)!.matName);
    }

    /// <summary>
    /// Both conditions are needed. Di and JiDi get the mid mesh even when the high one is asked
    /// for, and Gao gets it when it is not.
    /// </summary>
    [Theory]
    [InlineData(EDeviceLevel.Gao, true, "body_staff_f")]
    [InlineData(EDeviceLevel.Zhong, true, "body_staff_f")]
    [InlineData(EDeviceLevel.Di, true, "body_staff_f_mid")]
    [InlineData(EDeviceLevel.JiDi, true, "body_staff_f_mid")]
    [InlineData(EDeviceLevel.Gao, false, "body_staff_f_mid")]
    public void TheHighDetailMeshNeedsAGoodDeviceAndTheAsking(EDeviceLevel grade, bool useHigh, string mesh)
    {
        DevicesLevel.level = grade;
        Assert.Equal(mesh, Data(4, Staff, [101], useHigh).characterResInfo!.GetActorElementInfo(EActorElementType.EActorElement_Body)!.meshName);
    }

    [Fact]
    public void WithoutADivineWeaponTheModelTakesTheTemplatesWeaponOccupationAndShowsNoWeapon()
    {
        var options = new PlayerInstanceUtils.PlayerInstanceOtherData();
        // Weapon 0 means none, so the weapon occupation comes from template 3, which gives 2. The
        // call also writes into options: it clears is_show_weapon and fills player_weapon.
        var instance = PlayerInstanceUtils.CreateInstance(0, 3, [new PBFashionShowData { id = 101 }], options, [])!;
        var description = (CharacterResInfo)instance.actorResInfo!;
        Assert.Equal(("bone_male", "male_staff"), (description.actorBone, description.actorAnimator));
        Assert.Null(description.GetActorElementInfo(EActorElementType.EActorElement_Weapon));
        Assert.False(options.is_show_weapon);
        // The builder's own record goes to the model only when a weapon is shown.
        Assert.Null(instance.weapon_data);
        Assert.Equal(2, options.player_weapon!.occu);
    }

    [Fact]
    public void AnAttachedWeaponHangsItsItemModelsOnTheirBonesAndARecordOfTheCallersStaysTheCallers()
    {
        var record = new PlayerWeaponData();
        var instance = PlayerInstanceUtils.CreateInstance(Staff, 3, [new PBFashionShowData { id = 101 }],
            new PlayerInstanceUtils.PlayerInstanceOtherData { player_weapon = record }, [])!;
        var staff = Assert.Single(record.weaponList)!;
        // An attached weapon is an instance of its own, hung on the character, so the description
        // below has no weapon part.
        Assert.True(instance.IsInstanceAttach(staff));
        Assert.Null(instance.weapon_data);
        Assert.Null(((CharacterResInfo)instance.actorResInfo!).GetActorElementInfo(EActorElementType.EActorElement_Weapon));
        Assert.Equal(2, record.occu);

        // Showing and hiding switches the item models, once per change.
        record.SetWeaponActive(instance, false);
        Assert.False(staff.Owner.ActiveSelf);
        // A repeated hide must not upset the stored state: the show that follows still has to
        // switch the model on.
        record.SetWeaponActive(instance, false);
        record.SetWeaponActive(instance, true);
        Assert.True(staff.Owner.ActiveSelf);
    }

    [Fact]
    public void NoTemplateOrNoSkeletonForTheWeaponGivesNoModel()
    {
        // Occupation 9 goes through the overload with a fashion list, 0 through the one with a
        // single id. Both give null instead of throwing.
        Assert.Null(PlayerInstanceUtils.CreateInstance(Sword, 9, [new PBFashionShowData { id = 101 }], null, []));
        Assert.Null(PlayerInstanceUtils.CreateInstance(Sword, 0, 101, null));
    }

    /// <summary>
    /// Does the lookups that come before GetActorData: the template by occupation, then bone and
    /// animator by the weapon's occu. Both ids need a row in the demo tables.
    /// </summary>
    private static CharacterData Data(int occupation, int weapon, int[] fashions, bool useHigh = true, bool useMaterial = false)
    {
        var template = PlayerConfigManager.GetInstance().GetCfgPlayerTemplate(occupation)!;
        var gender = CfgPlayerExtensions.GetCfgPlayerGenderInfo(template, SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(weapon)!.occu)!;
        return PlayerInstanceUtils.GetActorData(gender.bone, gender.animator, template.ani_info, [.. fashions.Select(f => new PBFashionShowData { id = f })],
            occupation, weapon, true, [], useHigh, false, useMaterial, 1);
    }

    /// <summary>
    /// The explicit true selects the longer overload. Without it the call would match this method
    /// again and recurse without end.
    /// </summary>
    private static CharacterData Data(int occupation, int weapon, params int[] fashions) => Data(occupation, weapon, fashions, true);
}
