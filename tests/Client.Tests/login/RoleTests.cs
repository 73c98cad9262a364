/*
 * Checks how the login manager keeps the account's role list and what it sends or shows when a
 * role is created, deleted, recovered or selected. The constructor connects and feeds in a login
 * answer with three roles, so each test starts with a filled list. Tests then call the manager's
 * request and answer handlers directly and read the sent messages, the message codes and the
 * client state. Time moves only through Advance, which drives the request timeout and the deletion
 * countdown.
 */
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Login;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which matters here because the
/// managers are singletons.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class RoleTests : LoginFixture
{
    public RoleTests()
    {
        ConnectAndRequest();
        // The second number of each role orders the list, highest first, so indexes 0, 1 and 2
        // hold roles 1, 2 and 3. Only role 2 starts with a deletion mark, of 100 seconds.
        Login.OnLoginDataResponse(65570, LoginAnswer(Role(1, 3), Role(2, 2, timeBeforeDelete: 100), Role(3, 1)));
    }

    /// <summary>
    /// Each of the two characters of 名字 counts as two, giving 4. In "a?" the letter adds 1 and the
    /// question mark 2, giving 3.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("abcdefghijkl", 12)]
    [InlineData("名字", 4)]
    [InlineData("a?", 3)]
    [InlineData("天地玄黄宇宙洪", 14)]
    public void Name_length_counts_ascii_once_and_anything_else_twice(string name, int length) =>
        Assert.Equal(length, LoginManager.GetRoleNameLength(name));

    /// <summary>
    /// The limit applies to the counted length, not to the number of characters: six Chinese
    /// characters make 12 and pass, seven make 14 and are refused with 80022. An empty name is
    /// refused too, but without a code.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijkl", true, new int[0])]
    [InlineData("abcdefghijklm", false, new[] { 80022 })]
    [InlineData("天地玄黄宇宙洪", false, new[] { 80022 })]
    [InlineData("天地玄黄宇宙", true, new int[0])]
    [InlineData("", false, new int[0])]
    public void Role_creation_takes_names_up_to_the_default_limit_of_12(string name, bool sent, int[] codes)
    {
        Login.OnCreateRole(name, 3, 2);

        Assert.Equal(sent, Net.SentOf<PBMsgNewRoleRequest>().Length == 1);
        Assert.Equal(codes, MsgCodes);
        if (sent)
        {
            var request = Net.SentOf<PBMsgNewRoleRequest>()[0];
            // The face is not an argument of OnCreateRole; the request carries 1 for it.
            Assert.Equal((name, 3, 2, 1), (request.role_name, request.occup_id, request.style, request.role_face));
            Assert.True(Connecting);
        }
    }

    [Fact]
    public void The_new_role_answer_replaces_the_list_and_joins_with_its_last_role()
    {
        Login.OnCreateRole("newbie", 1, 1);
        var answer = new PBMsgNewRoleResponse { acc_role_list = new PBAccRoleList4Login() };
        answer.acc_role_list.acc_role.AddRange([Role(40, 50), Role(41, 1)]);
        Login.OnNewRoleResponse(65618, answer);

        Assert.Equal([40, 41], Login.roleInfoList!.acc_role.Select(r => r.role_id));
        // The role to join with is the last in the list, 41, even though 40 has the higher
        // ordering number.
        Assert.Equal(41, Net.SentOf<PBMsgAddInGameRequest>().Single().role_id);
    }

    [Theory]
    [InlineData(true, new int[0], new[] { 80006 })]
    [InlineData(false, new int[0], new[] { 80009 })]
    public void An_empty_new_role_answer_or_one_without_roles_shows_its_code(bool nullAnswer, int[] roles, int[] codes)
    {
        _ = roles;
        Login.OnCreateRole("newbie", 1, 1);
        // The two failures have different codes: 80006 for no answer object at all, 80009 for an
        // answer that carries no role list.
        Login.OnNewRoleResponse(65618, nullAnswer ? null : new PBMsgNewRoleResponse());
        Assert.Equal(codes, MsgCodes);
        Assert.Empty(Net.SentOf<PBMsgAddInGameRequest>());
    }

    [Fact]
    public void An_unanswered_role_creation_returns_to_login_with_code_2()
    {
        Login.OnCreateRole("newbie", 1, 1);
        // No answer is fed in, so after 20.5 s the request has been given up.
        Advance(20.5f);
        Assert.Equal([80007], MsgCodes);
        Assert.Equal([2], ReturnCodes);
    }

    /// <summary>
    /// Both calls are made for each index. Index 0 is unmarked and sends only the removal, index 1
    /// is marked and sends only the recovery, and index 7 is outside the list. The request itself
    /// does not mark the role, or index 0 would send a recovery as well.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(7, false, false)]
    public void Deleting_a_marked_role_or_recovering_an_unmarked_one_sends_nothing(int index, bool removes, bool recovers)
    {
        // Index 1 is the marked role (the list is sorted most recent first: roles 1, 2, 3).
        Login.OnDeleteRole(index);
        Login.OnCancelDeleteRole(index);

        Assert.Equal(removes, Net.SentOf<PBMsgRemoveRoleRequest>().Length == 1);
        Assert.Equal(recovers, Net.SentOf<PBMsgRecoverRoleRequest>().Length == 1);
    }

    [Fact]
    public void A_remove_answer_marks_a_role_or_removes_it_at_once_and_a_recover_answer_clears_the_mark()
    {
        // The remaining time decides the outcome: 3600 marks role 1 and keeps it, 0 drops role 3
        // from the list. The recovery clears role 2's mark even with a return_code of 5.
        Login.OnRemoveRoleResponse(65714, new PBMsgRemoveRoleResponse { role_id = 1, time_before_delete = 3600 });
        Login.OnRemoveRoleResponse(65714, new PBMsgRemoveRoleResponse { role_id = 3, time_before_delete = 0 });
        Login.OnRecoverRoleResponse(65730, new PBMsgRecoverRoleResponse { role_id = 2, return_code = 5 });

        Assert.Equal([(1, 3600), (2, 0)], Login.roleInfoList!.acc_role.Select(r => (r.role_id, r.time_before_delete)));
        // One panel refresh for each of the three answers.
        Assert.Equal(3, Calls.Count(c => c.Name == "CallMethodFromHost.InitSelectPlayerPanel"));
    }

    [Fact]
    public void The_deletion_countdown_runs_from_when_the_mark_arrived_and_ends_at_zero()
    {
        // 100 - 30 leaves 70; after 110 seconds in all the result stops at 0 and does not become
        // -10. The stored time_before_delete stays 100, because the time left is worked out on
        // each call.
        var marked = Login.GetPBAccRole4Login(1)!;
        Assert.Equal(100, Login.DeleteSecondsLeft(marked));
        Advance(30f);
        Assert.Equal(70, Login.DeleteSecondsLeft(marked));
        Advance(80f);
        Assert.Equal(0, Login.DeleteSecondsLeft(marked));
        Assert.Equal(100, marked.time_before_delete);

        // A far-away mark does not overflow.
        Login.OnRemoveRoleResponse(65714, new PBMsgRemoveRoleResponse { role_id = 1, time_before_delete = int.MaxValue });
        Assert.Equal(int.MaxValue, Login.DeleteSecondsLeft(Login.GetPBAccRole4Login(0)!));
    }

    [Fact]
    public void Role_display_data_and_levels_are_empty_or_minus_one_outside_the_list()
    {
        Login.GetRoleInfoStr(9, out var name, out var del, out var occup, out var gender);
        Assert.Equal((string.Empty, string.Empty, 0, 0), (name, del, occup, gender));
        Assert.Equal(-1, Login.GetRoleLoginLevelByIndex(9));
        Assert.Equal(10, Login.GetRoleLoginLevelByIndex(0));
    }

    [Fact]
    public void Selecting_a_role_gives_its_mark_and_an_index_outside_clears_the_selection()
    {
        var role = Login.GetPBAccRole4Login(0)!;
        // The lookup returns the list's own object, so the view set here is what OnSelectRole(0)
        // reads.
        role.role_dongbu = new PBRoleDongbuView { file_id = "f1", action_url = "http://x/f1", model_id = "m" };
        Assert.Equal(0, Login.OnSelectRole(0));
        Assert.Equal("f1", Login.selRolePlayAnimFileID);
        Assert.Equal(100, Login.OnSelectRole(1));
        Assert.Equal(string.Empty, Login.selRolePlayAnimFileID);

        // Role 0 is selected again so that there is a file id for the index outside the list to
        // clear.
        Login.OnSelectRole(0);
        Assert.Equal(0, Login.OnSelectRole(42));
        Assert.Equal(string.Empty, Login.selRolePlayAnimFileID);
        Assert.Equal(0, Login.selRoleSimpleAniFsmID);
    }

    [Theory]
    [InlineData(true, EGameStateType.Login)]
    [InlineData(false, EGameStateType.SelectRole)]
    public void Leaving_role_creation_goes_back_to_login_without_roles_else_to_selection(bool noRoles, EGameStateType expected)
    {
        ClientStateMgr.GetInstance().EnterState(EGameStateType.CreateRole);
        if (noRoles)
        {
            // An answer without a list leaves the account with no roles, so there is nothing to
            // select and leaving goes to Login.
            Login.OnNewRoleResponse(65618, new PBMsgNewRoleResponse());
        }

        Login.OnCancelCreateRole();
        Assert.Equal(expected, State);
    }

    [Fact]
    public void Without_the_name_config_the_local_random_name_is_stupid() =>
        Assert.Equal(LoginManager.NoRandomNameConfig, Login.GetRandomName());

    [Fact]
    public void Role_creation_takes_the_gender_and_born_fashions_of_the_occupation_s_template()
    {
        // Only occupation 3 has a template. The second request, for occupation 4, finds none and
        // goes out with gender 0.
        var templates = new CfgPlayerTempleteConfig { born_fashions = new CfgFashionInfos() };
        templates.player_info.Add(new CfgPlayerTemplete { style = 3, gender_id = 2 });
        templates.born_fashions.fashion.AddRange([new CfgFashionInfo { id = 501 }, new CfgFashionInfo { id = 502 }]);
        // The table must be open before OnCreateRole, which looks the template up when it builds
        // the request.
        Tovrin.Tests.Config.NamedConfigFixture.Open((PlayerConfigManager.PlayerTemplateConfigName, templates));

        Login.OnCreateRole("hero", 3, 1);
        Login.OnCreateRole("other", 4, 1);

        var requests = Net.SentOf<PBMsgNewRoleRequest>();
        Assert.Equal([2, 0], requests.Select(r => r.gender_id));
        Assert.Equal([501, 502], requests[0].fashion_view.show_data.Select(f => f.id));
    }

    [Fact]
    public void Local_random_names_join_a_family_name_and_a_given_name_from_the_tables()
    {
        var names = new CfgRandomNameConfig { family_names = new CfgNameInfo(), names = new CfgNameInfo() };
        names.family_names.text.AddRange(["Li", "Wang"]);
        names.names.text.Add("Bai");
        Tovrin.Tests.Config.NamedConfigFixture.Open(("random_name_config", names));

        // The draw is random, so ten names are checked against both possible pairs. The test does
        // not require that each pair turns up.
        for (var i = 0; i < 10; i++)
        {
            Assert.Contains(Login.GetRandomName(), new[] { "LiBai", "WangBai" });
        }
    }
}

