/*
 * Checks the static lookups of CfgPlayerExtensions on hand-built records: what they return for
 * null, which entry wins when several could match, and what they fall back to. The records are
 * passed in directly, so no config database is opened. The one outside input is the current scene
 * of GameSceneManager, which the XP skill lookup reads and the test switches between calls.
 */
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config;

/// <summary>
/// GameSceneManager is process-wide, so these tests share a collection, which xUnit does not run in
/// parallel with itself.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class PlayerConfigLookupTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void NoRecordGivesTheEmptyAnswer()
    {
        Assert.Null(CfgPlayerExtensions.GetCfgPlayerGenderInfo(null, 1));
        Assert.Null(CfgPlayerExtensions.GetInfo(null));
        Assert.Equal(0, CfgPlayerExtensions.GetXpSkill(null, 1));
        Assert.Equal("", CfgPlayerExtensions.GetSelectAnimation(null, 1));
        Assert.Equal(0, CfgPlayerExtensions.GetSelectFsmID(null, 1));
    }

    [Fact]
    public void XpSkillPrefersTheCurrentSceneTypeOverTheDefaultList()
    {
        var xp = new ConfXP();
        xp.default_skill.Add(new CfgXPActiveSkill { occu = 2, active_skill = 900 });
        // The Team section comes first and also holds occupation 2, so taking the first section
        // without comparing scene types would give 500.
        var other = new CfgXPSkill { scene_type = ESceneType.EScene_Team };
        other.skill.Add(new CfgXPActiveSkill { occu = 2, active_skill = 500 });
        var current = new CfgXPSkill { scene_type = ESceneType.EScene_Solo };
        current.skill.Add(new CfgXPActiveSkill { occu = 1, active_skill = 100 });
        current.skill.Add(new CfgXPActiveSkill { occu = 2, active_skill = 200 });
        xp.xp_skill.AddRange([other, current]);

        GameSceneManager.GetInstance().curSceneCfg = new Tovrin.Common.Config.CfgSceneSheet { scene_type = ESceneType.EScene_Solo };
        Assert.Equal(200, CfgPlayerExtensions.GetXpSkill(xp, 2));
        // Occupation 3 is in neither the Solo section nor the default list, so the answer is 0.
        Assert.Equal(0, CfgPlayerExtensions.GetXpSkill(xp, 3));
        // With no current scene there is no section to pick, and the default list answers 900.
        GameSceneManager.GetInstance().curSceneCfg = null;
        Assert.Equal(900, CfgPlayerExtensions.GetXpSkill(xp, 2));
    }

    [Fact]
    public void ColourChannelsAreClampedAndSelectEntriesFallBack()
    {
        // Channels are limited to 0..255 and then divided by 255: 300 gives 1, -4 gives 0 and 51
        // gives 0.2.
        var color = CfgPlayerExtensions.GetInfo(new CfgCreatureArtColorInfo
        {
            property_name = "_Color",
            color_r = 300,
            color_g = -4,
            color_b = 51,
            color_a = 255,
        })!;
        Assert.Equal(("_Color", 1f, 0f, 0.2f, 1f), (color.propertyName, color.color.R, color.color.G, color.color.B, color.color.A));

        var info = new CfgSelectPlayerInfo { animation = "idle", fsm_id = 4 };
        info.ani_info.Add(new CfgSelectPlayerAniInfo { weapon_occu = 3, animation = "idle_3", fsm_id = 30 });
        Assert.Equal(("idle_3", 30), (CfgPlayerExtensions.GetSelectAnimation(info, 3), CfgPlayerExtensions.GetSelectFsmID(info, 3)));
        // Weapon 1 has no entry in ani_info, so both values come from the record itself.
        Assert.Equal(("idle", 4), (CfgPlayerExtensions.GetSelectAnimation(info, 1), CfgPlayerExtensions.GetSelectFsmID(info, 1)));

        var template = new CfgPlayerTemplete();
        template.gender_info.Add(new CfgPlayerGenderInfo { weapon_occu = 5, fsm_id = 1 });
        Assert.Equal(1, CfgPlayerExtensions.GetCfgPlayerGenderInfo(template, 5)!.fsm_id);
        // Gender info has no such fallback: an unlisted weapon gives null.
        Assert.Null(CfgPlayerExtensions.GetCfgPlayerGenderInfo(template, 6));
    }
}
