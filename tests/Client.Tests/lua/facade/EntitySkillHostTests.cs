using System.Numerics;
using Tovrin.Lua;
using Tovrin.Tests.Combat;

namespace Tovrin.Tests.Lua;

/// <summary>A skill the scripts use goes through the local player's use-skill module, as a cast from the bar does.</summary>
[Collection(TestWorld.Collection)]
public sealed class EntitySkillHostTests : CastFixture
{
    private const int Melee = 1001;

    [Fact]
    public void A_skill_the_scripts_use_is_requested_at_the_target_and_an_unknown_one_sends_nothing()
    {
        Skill(Melee);
        Bar((Melee, 0));
        AddUser();
        Monster(10, new Vector3(0, 0, -2));
        using var lua = new LuaState();
        LuaBinder.Bind(lua);

        lua.DoString("CallHostFromLua.UseSkillByID(4040)");
        Assert.Empty(Requests);
        lua.DoString($"CallHostFromLua.UseSkillByID({Melee})");

        var request = Assert.Single(Requests);
        Assert.Equal((UserID, 10, Melee), (request.actor_id, request.target_id, request.skill_id));
    }
}
