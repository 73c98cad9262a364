/*
 * Checks the loading screen's picture, progress bar, tips, delayed closing and retry box. The
 * constructor installs two picture packages, creates the UI root and the panel, and replaces the
 * script side with a handler that records each function name and returns fixed answers. Tests act
 * on the single screen instance, step the headless host where loading or timing is involved, and
 * then inspect the screen or the recorded calls.
 */
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Tests.Resource;

namespace Tovrin.Tests.UI;

[Collection(TestWorld.Collection)]
public sealed class LoadingScreenTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly ResourceFixture m_content = new();
    private readonly List<string> m_calls = [];
    /// <summary>
    /// The script handler reads this when it is called, so a test can still switch it on after the
    /// constructor has run.
    /// </summary>
    private bool m_review;

    public LoadingScreenTests()
    {
        // The scripts' pictures are real packages of the complete install.
        AppPaths.Configure(m_content.Data, null);
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        foreach (var picture in (string[])["bg_field", "bg_level_30"])
        {
            var path = AssetBundleDependencies.GetBundleResPath(picture, EBundleType.EBundle_UIIcon);
            m_content.Package(path, [ResourceFixture.Texture(picture)]);
        }

        // Must follow the packages written above. Each is listed with an empty dependency array.
        m_content.StartUp([.. ((string[])["bg_field", "bg_level_30"]).Select(p => (AssetBundleDependencies.GetBundleResPath(p, EBundleType.EBundle_UIIcon), Array.Empty<string>()))]);
        UIRoot.Create();
        UILoadingPanel.Init();
        // Functions without a case answer null but are still recorded, which is how the reset of
        // the tips can be checked.
        ScriptCalls.AnswerCalls((_, function, _) =>
        {
            m_calls.Add(function);
            return function switch
            {
                "GetLoadingBgTexPath" => ["bg_field", 1d],
                "GetLoadingBgTexPathByLevel" => ["bg_level_30"],
                "GetRandomLoadingTip" => ["天色已晚"],
                "IsSongshenServerEx" => [m_review],
                _ => null,
            };
        });
    }

    private static UILoadingPanel Screen => UILoadingPanel.s_Instance!;

    public void Dispose()
    {
        m_content.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void The_picture_the_scripts_choose_for_the_scene_is_shown_behind_the_bar()
    {
        Screen.Show(2, false);

        // The name alone does not prove the load; the texture arrives only after some steps, so
        // the test waits for it.
        Assert.True(Stepping.StepUntil(() => Screen.m_BgTexController!.rawImage?.Texture != null), "the picture never arrived");
        Assert.Equal("bg_field", Screen.m_BgTexController!.rawImageName);
        Assert.Equal("bg_field", Screen.m_CurLoadingResPath);
    }

    [Fact]
    public void The_first_roles_picture_waits_for_a_scene_load_that_went_through_to_its_end()
    {
        var roles = new PBProto.PBAccRoleList4Login();
        roles.acc_role.Add(new PBProto.PBAccRole4Login { role_lv = 30 });
        // The level 30 role is what would lead to the picture by level, so the test fails if
        // closing asks for that picture too early.
        LoginManager.GetInstance().SetRoleList(roles);
        Screen.Show(2, false);
        ClientEventManager.GetInstance().PushEvent(UILoadingPanel.CE_FirstSelectPlayerLoadTexture, true, 0f);

        // No scene loader has run: its progress is 0, not 1.
        Screen.CloseInternal(false);

        Assert.Equal("bg_field", Screen.m_CurLoadingResPath);
        Assert.DoesNotContain("GetLoadingBgTexPathByLevel", m_calls);
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.999 shows 99%. Values below zero are raised to 0, but
    /// there is no upper limit, so 1.5 shows 150%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%", 0.5f)]
    [InlineData(-0.2f, "0%", 0f)]
    [InlineData(0.999f, "99%", 0.999f)]
    [InlineData(1.5f, "150%", 1.5f)]
    public void The_bar_and_its_percentage_follow_the_progress(float progress, string shown, float bar)
    {
        UILoadingPanel.SetProgress(progress);

        Assert.Equal(shown, Screen.m_ProgressText!.Content);
        Assert.Equal(bar, Screen.m_Slider!.Value, 4);
    }

    [Fact]
    public void The_screen_is_the_start_scenes_panel_under_the_top_root_and_says_it_is_loading()
    {
        Assert.Same(SceneObject.Find("Canvas")!.Transform.Find("Top/LoadScenePanel")!.Owner, Screen.Owner);
        Assert.True(Screen.isShown);
        Assert.True(UILoadingPanel.s_IsLoading);
    }

    [Fact]
    public void Showing_again_within_the_close_delay_keeps_the_screen_and_restarts_the_bar()
    {
        UILoadingPanel.SetProgress(0.8f);
        Screen.Close(true);
        // The delayed close is still pending after 0.3 seconds. Show must cancel it, or the screen
        // would be gone after the further 0.5 seconds.
        HeadlessHost.Step(0.3f);
        Screen.Show(2, false);
        HeadlessHost.Step(0.5f);

        Assert.True(Screen.isShown);
        Assert.Equal("0%", Screen.m_ProgressText!.Content);
        Assert.Equal("bg_field", Screen.m_CurLoadingResPath);

        Screen.Close(false);
        // Even without the delay the screen does not have to vanish at once; it gets up to 20
        // steps of 0.1 seconds.
        Assert.True(Stepping.StepUntil(() => !Screen.Owner.ActiveSelf, 20, 0.1f));
        Assert.False(UILoadingPanel.s_IsLoading);
        Assert.Contains("ResetLoadingTips", m_calls);
    }

    [Fact]
    public void Tips_change_every_four_seconds_once_the_scripts_are_ready_and_allowed_them()
    {
        TovrinGame.s_IsLuaReady = true;
        Screen.Show(2, false);

        Assert.True(Stepping.StepUntil(() => Screen.loadingText == "天色已晚", 50, 0.1f));
        var asked = m_calls.Count(c => c == "GetRandomLoadingTip");
        // 41 steps of 0.1 seconds make 4.1 seconds, just past one four-second interval, so exactly
        // one more tip is asked for.
        HeadlessHost.Run(41, 0.1f);
        Assert.Equal(asked + 1, m_calls.Count(c => c == "GetRandomLoadingTip"));
    }

    [Fact]
    public void In_review_mode_no_background_is_asked_for_and_the_tip_line_stays_empty()
    {
        // Before the player is in the world the scripts say whether the server is a review server.
        TovrinGame.s_IsLuaReady = true;
        m_review = true;

        Screen.Show(2, false);
        // 4.5 seconds is longer than one tip interval, so a tip that was merely late would still
        // be caught.
        HeadlessHost.Run(45, 0.1f);

        Assert.DoesNotContain("GetLoadingBgTexPath", m_calls);
        Assert.DoesNotContain("GetRandomLoadingTip", m_calls);
        Assert.Equal(string.Empty, Screen.loadingText);
    }

    [Fact]
    public void A_failed_start_up_step_shows_its_code_and_the_retry_runs_once()
    {
        var retries = 0;
        Screen.ShowRetry(10086, () => retries++);

        Assert.True(Screen.m_MessageBox!.ActiveSelf);
        Assert.Contains("10086", Screen.m_MessageText!.Content, StringComparison.Ordinal);

        Screen.m_RetryButton!.OnPointerClick(new Tovrin.Engine.UI.PointerEventData(null));
        // Calls the retry directly after the click has used it up. The counter stays at 1, so the
        // action is given up after its first run.
        Screen.Retry();

        Assert.Equal(1, retries);
        Assert.False(Screen.m_MessageBox.ActiveSelf);
        Assert.Equal(0, Screen.messageCode);
    }
}
