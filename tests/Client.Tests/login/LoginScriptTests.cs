/*
 * Runs one Lua script against the login manager's singleton and checks both the values the script
 * returns and the fields it leaves changed on the C# side.
 */
using Tovrin.Tests.Lua;

namespace Tovrin.Tests.Login;

/// <summary>The login screens' scripts reach the login manager's operations and fields.</summary>
[Collection(TestWorld.Collection)]
public sealed class LoginScriptTests : LuaHostFixture
{
    [Fact]
    public void Scripts_call_operations_read_and_write_fields_and_get_out_values_as_results()
    {
        var lua = CreateHost().lua!;

        var results = lua.DoString("""
            local login = LoginManager.GetInstance()
            login:SetLoginIP("10.1.2.3", "7101")
            login.m_RoleGender = 2
            login.disConnectRetCode = -16110
            local name, del, occup, gender = login:GetRoleInfoStr(4)
            return login:GetRoleNameLength("名字a"), login.m_RoleGender, login.disConnectRetCode, name, del, occup, gender, login:GetRoleLoginLevelByIndex(0)
            """);

        // Lua numbers come back as doubles, hence 5.0 for the length: two for each Chinese
        // character plus one for the letter. Lookups of roles that are not there give empty
        // strings, zeros and a level of -1.
        Assert.Equal([5.0, 2.0, -16110.0, string.Empty, string.Empty, 0.0, 0.0, -1.0], results);
        Assert.Equal(7101, LoginManager.GetInstance().serverPort);
        Assert.Equal(DisConnectRetCode.EKickLoginAgain, LoginManager.GetInstance().disConnectRetCode);
    }
}
