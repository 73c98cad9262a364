namespace Tovrin.Tests.Lua;

/// <summary>The settings screen's switches as the scripts call them, landing with the owners that act on them.</summary>
[Collection(TestWorld.Collection)]
public sealed class SystemSettingScriptTests : LuaHostFixture
{
    [Fact]
    public void The_companion_and_auto_xp_switches_reach_the_entity_registry_and_auto_fight()
    {
        var lua = CreateHost().lua!;

        lua.DoString("SystemSettingManager.DisableHuoban(true)\nSystemSettingManager.SetAutoXp(false)", "=settings");

        Assert.False(EntityManager.GetInstance().canShowPet);
        Assert.False(LogicUserAutoFightState.s_autoXp);
    }
}
