/*
 * Calls the entity operations of CallHostFromLua and EntityManagerToLua from Lua on entities added
 * through EntityFixture, and checks speed, life state, hit points and client-made NPCs in C# or in
 * the values returned.
 */
using PBProto;

namespace Tovrin.Tests.Lua;

/// <summary>The entity operations as the scripts call them.</summary>
[Collection(TestWorld.Collection)]
public sealed class EntityFacadeTests : LuaHostFixture
{
    /// <summary>
    /// Scripts give the speed in thousandths, so 4500 becomes 4.5. Negative values become 0 and
    /// 1e12 is capped at 1000. NaN and infinity are dropped, leaving the earlier speed of 1.
    /// </summary>
    [Theory]
    [InlineData("4500", 4.5f)]
    [InlineData("-3", 0f)]
    [InlineData("0/0", 1f)]
    [InlineData("math.huge", 1f)]
    [InlineData("1e12", 1000f)]
    public void A_speed_from_the_scripts_is_bounded_to_a_finite_speed_that_is_not_negative(string speed, float expected)
    {
        var lua = CreateHost().lua!;
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC);
        // Sets a known speed, so that a rejected value can be told from one stored as 0.
        npc.moveModule.moveSpeed = 1f;

        lua.DoString($"CallHostFromLua.SetEntityMoveSpeed(7, {speed})");
        // No entity has id 99; the call must pass without an exception and leave NPC 7 alone.
        CallHostFromLua.SetEntityMoveSpeed(99, 1f);

        Assert.Equal(expected, npc.moveModule.moveSpeed, 0.001f);
    }

    [Fact]
    public void The_scripts_kill_revive_and_set_the_hp_of_characters_by_id()
    {
        var lua = CreateHost().lua!;
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC);

        // State 1 is the dead state, and logic type 20 makes the NPC count as a monster. The last
        // call names an unknown id and must not raise an error.
        lua.DoString("""
            CallHostFromLua.OnEntityCurHpChange(7, 750)
            CallHostFromLua.OnEntityLogicTypeChange(7, 20)
            CallHostFromLua.OnEntityStateChange(7, 1)
            CallHostFromLua.OnEntityStateChange(99, 1)
            """);
        Assert.True(npc.IsDead());
        Assert.True(npc.IsMonster());
        Assert.Equal(750L, npc.propertyModule.currentHp);
        Assert.False(npc.propertyModule.isCurHpChange);

        lua.DoString("CallHostFromLua.OnEntityRevive(7)");
        Assert.Equal(EEntityStateType.EEntityState_Normal, npc.entityStateType);
    }

    [Fact]
    public void The_scripts_make_client_only_npcs_with_ids_of_their_own_range()
    {
        var lua = CreateHost().lua!;
        EntityFixture.AddUser(1);
        // The id is kept in a local so that later calls can ask about it. The first creation gets
        // ENTITY_ID_BASE + 1; repeating it with the same arguments answers 0. The sheet id read
        // back is the 500 passed in.
        var r = lua.DoString("""
            local id = EntityManagerToLua.CreateClientEntity(500, 0, 1, 0, 1, 0)
            return id, EntityManagerToLua.CreateClientEntity(500, 0, 1, 0, 1, 0), CallHostFromLua.IsClientEntityBuyEntityId(id), CallHostFromLua.GetSheetIdBuyEntityId(id)
            """);
        Assert.Equal([(double)(ClientEntityManager.ENTITY_ID_BASE + 1), 0.0, true, 500.0], r);
    }
}
