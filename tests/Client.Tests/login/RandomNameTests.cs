/*
 * Tests where random role names come from: server requests with a limit on repeats, the local
 * tables when an answer stays out, and the received names handed out by gender. The constructor
 * marks the connection as up and moves the clock on before each test. Tests then step time
 * themselves, since both the repeat limit and the fallback depend on it, and read the sent
 * requests back through Requests.
 */
using PBProto;
using Tovrin.Engine;

namespace Tovrin.Tests.Login;

[Collection(TestWorld.Collection)]
public sealed class RandomNameTests : LoginFixture
{
    public RandomNameTests()
    {
        Net.Connected = true;
        HeadlessHost.Step(1f);
    }

    private RoleRandomNameManager Names => RoleRandomNameManager.GetInstance();

    /// <summary>
    /// Reading male_num alone is enough to tell which gender was asked for, because a request
    /// carries the same value in female_num.
    /// </summary>
    private int[] Requests => [.. Net.SentOf<PBMsgRoleRandomNameRequest>().Select(r => r.male_num)];

    [Fact]
    public void A_repeated_request_for_the_same_gender_is_held_back_for_0_2_s()
    {
        // The second call repeats gender 1 at once and is held back. Gender 2 goes out without a
        // wait, and again after 0.25 s, which gives 1, 2, 2.
        Names.RequestRoleRandomName(1);
        Names.RequestRoleRandomName(1);
        Names.RequestRoleRandomName(2);
        HeadlessHost.Step(0.25f);
        Names.RequestRoleRandomName(2);

        Assert.Equal([1, 2, 2], Requests);
        Assert.All(Net.SentOf<PBMsgRoleRandomNameRequest>(), r => Assert.Equal(r.male_num, r.female_num));
    }

    [Fact]
    public void A_request_unanswered_for_more_than_5_s_falls_back_to_the_local_tables()
    {
        Names.RequestRoleRandomName(1);
        // At 5 s the request still counts as pending; the limit has to be exceeded, so the switch
        // shows only after the further half second.
        Advance(5f);
        Assert.False(Names.IsUseLocalRandomName());
        Advance(0.5f);
        Assert.True(Names.IsUseLocalRandomName());

        // Even an answer without names ends the fallback.
        Names.OnRandomRoleNameResponse(new PBMsgRoleRandomNameResponse());
        Assert.False(Names.IsUseLocalRandomName());
    }

    [Fact]
    public void Server_names_are_handed_out_once_each_and_running_out_asks_again()
    {
        Login.m_RoleGender = 1;
        Names.RequestRoleRandomName(1);
        var answer = new PBMsgRoleRandomNameResponse();
        // The empty entry and the second "Ash" are dropped, so four entries yield two names.
        answer.male_name.AddRange(["Ash", "", "Bo", "Ash"]);
        answer.female_name.Add("Cy");
        Names.OnRandomRoleNameResponse(answer);

        Assert.Equal("Ash", Names.GetRoleRandomName());
        Assert.Equal("Bo", Names.GetRoleRandomName());
        // Waits past the 0.2 s limit on repeats; otherwise the request made when the names run out
        // would be held back and Requests would stay at a single 1.
        HeadlessHost.Step(0.25f);
        Assert.Null(Names.GetRoleRandomName());
        Assert.Equal([1, 1], Requests);
        Assert.Equal(["Cy"], Names.GetRoleRandomNameList(2)!);
    }

    [Fact]
    public void With_server_names_switched_on_role_creation_asks_for_them_and_hands_them_out()
    {
        // The switch has to be in the configuration before the CreateRole state is entered,
        // because entering it sends the request.
        Tovrin.Tests.Config.NamedConfigFixture.Open(("client_setting", new Tovrin.Common.Config.CfgClientSettingConfig
        {
            common = new Tovrin.Common.Config.CfgCommonSetting { use_server_random_name = true },
        }));
        ClientStateMgr.GetInstance().EnterState(EGameStateType.CreateRole);
        Assert.Equal([1], Requests);

        var answer = new PBMsgRoleRandomNameResponse();
        answer.male_name.Add("Ash");
        Names.OnRandomRoleNameResponse(answer);
        Assert.Equal("Ash", Login.GetRandomName());

        ClientStateMgr.GetInstance().EnterState(EGameStateType.Login);
        Assert.Null(Names.GetRoleRandomNameList(1));
    }
}

