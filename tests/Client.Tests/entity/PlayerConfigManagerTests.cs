/*
 * Checks how player templates, create and select presets, born fashions and weapon or wing
 * visibility are looked up in small tables built in memory. The constructor fills those tables and
 * opens them for every case, and each test then queries the shared manager and compares one
 * answer. Several tables hold two entries with the same key, so the cases also fix which one wins.
 * The last test swaps the tables midway to show what the manager keeps.
 */
using Tovrin.Common.Config;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Entity;

[Collection(TestWorld.Collection)]
public sealed class PlayerConfigManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// tables are opened.
    /// </summary>
    private readonly TestWorld m_world = new();

    public PlayerConfigManagerTests()
    {
        var templates = new CfgPlayerTempleteConfig { born_fashions = new CfgFashionInfos() };
        templates.born_fashions.fashion.AddRange([new CfgFashionInfo { id = 11 }, new CfgFashionInfo { id = 12 }]);
        templates.hide_weapon_ani.Add("dance");
        // Two entries share occupation 1. The lookup stops at the first, so "run" in the second
        // never hides the weapon.
        templates.ani_info.Add(new CfgAniWeaponInfo { weapon_occu = 1, animation = { "ride" }, xp_animation = { "xp_roar" } });
        templates.ani_info.Add(new CfgAniWeaponInfo { weapon_occu = 1, animation = { "run" } });
        var sword = new CfgPlayerTemplete { style = 2, default_weapon_occ = 1 };
        sword.gender_info.Add(new CfgPlayerGenderInfo { weapon_occu = 1, ui_scene_default_anim = "pose_sword" });
        sword.gender_info.Add(new CfgPlayerGenderInfo { weapon_occu = 3, ui_scene_default_anim = "" });
        // Duplicates weapon occupation 3 behind an entry with no animation. Getting "stand" for
        // weapon 31 proves the search does not go on to this one.
        sword.gender_info.Add(new CfgPlayerGenderInfo { weapon_occu = 3, ui_scene_default_anim = "never_read" });
        templates.player_info.Add(sword);

        var create = new CfgCreatePlayerConfig();
        create.create_info.Add(new CfgCreatePlayerInfo { occu = 2, gender = 1, animation = "enter" });
        var select = new CfgSelectPlayerInfo { occu = 2, gender = 1, fsm_id = 700 };
        select.ani_info.Add(new CfgSelectPlayerAniInfo { weapon_occu = 3, fsm_id = 733 });
        create.select_info.Add(select);

        var wings = new CfgAniDisableWing();
        wings.info.Add(new CfgAniDisableWingInfo { disable_type = 4, ani = { "swim" } });
        // Same disable type as the entry above, so "run" here has no effect and the wing stays
        // shown for it.
        wings.info.Add(new CfgAniDisableWingInfo { disable_type = 4, ani = { "run" } });

        NamedConfigFixture.Open(
            (PlayerConfigManager.PlayerTemplateConfigName, templates),
            (PlayerConfigManager.CreatePlayerConfigName, create),
            (PlayerConfigManager.AniDisableWingConfigName, wings));
        // Weapon 31 maps to occupation 3, the link from a weapon id to the entries keyed by weapon
        // occupation.
        SheetConfigFixture.Open((31, new CfgShenbing { id = 31, occu = 3 }));
    }

    public void Dispose() => m_world.Dispose();

    private static PlayerConfigManager Manager => PlayerConfigManager.GetInstance();

    /// <summary>
    /// 0x102 is 258, whose low byte is 2, so it finds the style 2 template just as plain 2 does.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0x102, true)]
    [InlineData(3, false)]
    public void TemplatesAreFoundByTheLowByteOfTheOccupation(int occupation, bool found) =>
        Assert.Equal(found, Manager.GetCfgPlayerTemplate(occupation) is { style: 2 });

    /// <summary>
    /// "dance" is in the common list and hides the weapon even for occupation 5, which has no
    /// entry. In XP form the xp list replaces the normal one, so "ride" shows the weapon again and
    /// "xp_roar" hides it.
    /// </summary>
    [Theory]
    [InlineData(1, false, "dance", false)]
    [InlineData(5, false, "dance", false)]
    [InlineData(1, false, "ride", false)]
    [InlineData(1, true, "ride", true)]
    [InlineData(1, true, "xp_roar", false)]
    [InlineData(1, false, "run", true)]
    [InlineData(5, false, "ride", true)]
    public void TheWeaponHidesForListedAnimationsAndTheFirstEntryOfItsOccupationOnly(int weaponOccu, bool xp, string animation, bool shown) =>
        Assert.Equal(shown, Manager.GetWeaponActive(weaponOccu, xp, animation));

    [Theory]
    [InlineData(4, "swim", false)]
    [InlineData(4, "run", true)]
    [InlineData(9, "swim", true)]
    [InlineData(4, "", true)]
    public void TheWingHidesForTheAnimationsOfTheFirstEntryOfItsDisableType(int disableType, string animation, bool shown) =>
        Assert.Equal(shown, Manager.GetWingActive(disableType, animation));

    /// <summary>
    /// Weapon 0 falls back to the template's default occupation 1, giving "pose_sword". Style 7 has
    /// no template and ends at "stand".
    /// </summary>
    [Theory]
    [InlineData(2, 0, "pose_sword")]
    [InlineData(2, 31, "stand")]
    [InlineData(7, 0, "stand")]
    public void TheUISceneAnimationFollowsTheWeaponOccupationOrStands(int style, int weaponId, string expected) =>
        Assert.Equal(expected, Manager.GetPlayerUISceneDefaultAnim(style, weaponId));

    /// <summary>
    /// Weapon 31 gives occupation 3 and so 733. Unknown weapon 99 or an unlisted gender gives 0,
    /// not the preset's own 700.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 31, 733)]
    [InlineData(2, 1, 99, 0)]
    [InlineData(2, 2, 31, 0)]
    public void TheSelectScreenStateMachineComesFromTheWeaponsEntry(int occu, int gender, int weaponId, int expected) =>
        Assert.Equal(expected, Manager.GetSelectFsmID(occu, gender, weaponId));

    [Fact]
    public void CreationPresetsAndBornFashionsAreReadFromTheirConfigs()
    {
        Assert.Equal("enter", Manager.GetCreatePlayerInfo(2, 1)!.animation);
        Assert.Null(Manager.GetCreatePlayerInfo(2, 2));
        Assert.Equal(700, Manager.GetSelectPlayerInfo(2, 1)!.fsm_id);
        Assert.Equal([11, 12], Manager.GetPBRoleFashionView().show_data.Select(f => f.id));
        // Each call builds a new view, so callers do not share one object.
        Assert.NotSame(Manager.GetPBRoleFashionView(), Manager.GetPBRoleFashionView());
    }

    [Fact]
    public void AMissingConfigIsAskedForAgainAndAFoundOneIsKept()
    {
        NamedConfigFixture.Open();
        XmlCfgManager.Forget();
        // The miss must not be remembered, or the table opened further down would not be found.
        Assert.Null(Manager.roleTempleteConfig);
        Assert.Equal("stand", Manager.GetPlayerUISceneDefaultAnim(2, 0));

        var templates = new CfgPlayerTempleteConfig();
        templates.player_info.Add(new CfgPlayerTemplete { style = 2 });
        NamedConfigFixture.Open((PlayerConfigManager.PlayerTemplateConfigName, templates));
        XmlCfgManager.Forget();
        var found = Manager.roleTempleteConfig;
        Assert.NotNull(found);

        NamedConfigFixture.Open();
        XmlCfgManager.Forget();
        // The source is empty again, yet the same object comes back: once found, the manager holds
        // its own reference.
        Assert.Same(found, Manager.roleTempleteConfig);
    }
}
