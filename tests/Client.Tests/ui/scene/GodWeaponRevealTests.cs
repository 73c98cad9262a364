using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Scripts;
using Tovrin.Engine;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Resource;

namespace Tovrin.Tests.UI;

/// <summary>
/// A single-model backdrop shown for a panel, on the demo's tables and actors, with a local player of occupation 1
/// holding the sword.
/// </summary>
public abstract class DemoBackdropFixture : IDisposable
{
    protected const string Backdrop = "ui_scene_weapon";
    protected const int Sword = 1001;

    private readonly TestWorld m_world = new();
    private readonly ResourceFixture m_content = new();
    private readonly ActorFixture m_actors = new();

    protected DemoBackdropFixture(string panel)
    {
        DemoTables.Open();
        var sources = Path.GetDirectoryName(ScriptPackageBuilder.FindRepositorySources(AppContext.BaseDirectory)!)!;
        var actors = Tovrin.ContentBuilder.Actors.ActorContentBuilder.Build(Path.Combine(sources, "actors"), m_content.Packaged);
        var backdrop = AssetBundleDependencies.GetBundleResPath(Backdrop, EBundleType.EBundle_UIScenePanel);
        m_content.Package(backdrop, [ResourceFixture.Template(Backdrop, UISceneManagerTests.Bg(Backdrop))]);
        m_content.StartUp([.. actors.Select(w => (w.Package, w.Dependencies.ToArray())), (backdrop, [])]);
        TovrinGame.is_playing = true;
        ScriptCalls.AnswerCalls((_, _, _) => null);
        EntityFixture.AddUser(1, occupation: 1, weapon: Sword);
        Scenes.OnInit();
        Scenes.LoadUISceneBg(Backdrop, panel);
        Assert.True(Stepping.StepUntil(() => Scenes.GetMulPlayerUIScene(Backdrop) is { ActiveSelf: true }), "the backdrop never arrived");
    }

    public void Dispose()
    {
        m_actors.Dispose();
        m_content.Dispose();
        m_world.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static TovrinUISceneManager Scenes => TovrinUISceneManager.GetInstance();

    protected static UISceneBg Bg => Scenes.GetMulPlayerUIScene(Backdrop)!.GetComponent<UISceneBg>()!;

    /// <summary>Frames as the game root runs them: the engine's frame, then the managers' updates.</summary>
    protected static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Stepping.StepSettled();
            ActorAssembleManager.GetInstance().DoUpdate(Time.DeltaTime);
            Scenes.DoUpdate(Time.DeltaTime);
            WingInstanceManager.GetInstance().DoUpdate(Time.DeltaTime);
        }
    }
}

/// <summary>
/// The divine-weapon show on a single-model backdrop: the local player's copy with the weapon is built hidden and
/// revealed by the manager's countdown in game time.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class GodWeaponRevealTests() : DemoBackdropFixture("GodWeaponPanel")
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_show_is_built_hidden_and_revealed_when_its_time_has_run_in_game_time(bool statue)
    {
        Scenes.ShowGodWeaponModel(Sword, 1.5f, "", statue);
        var model = Bg.GetEntityObj();
        Assert.NotNull(model);
        Assert.Same(Bg.instance, model.Transform.Parent);
        Assert.False(model.Owner.ActiveSelf);
        Assert.Equal(1.5f, Scenes.revealTime);

        // Game time, not frames: a frozen clock holds the reveal back however many frames pass.
        Time.TimeScale = 0f;
        Frames(200);
        Assert.False(model.Owner.ActiveSelf);
        Time.TimeScale = 1f;

        // 40 frames of 1/30 s: 1.33 s.
        Frames(40);
        Assert.False(model.Owner.ActiveSelf);
        Frames(6);
        Assert.True(model.Owner.ActiveSelf, "the show was not revealed after its time");
        Assert.Equal(0f, Scenes.revealTime);

        // The show again starts over: a new copy, hidden until its own time has run.
        Scenes.ShowGodWeaponModel(Sword, 0.5f, "", statue);
        var again = Bg.GetEntityObj()!;
        Assert.NotSame(model, again);
        Assert.False(again.Owner.ActiveSelf);
        Frames(16);
        Assert.True(again.Owner.ActiveSelf);
    }

    [Fact]
    public void A_show_without_a_time_stays_hidden_and_closing_its_panel_takes_the_model_away()
    {
        Scenes.ShowGodWeaponModel(Sword, 0f, "", true);
        var model = Bg.GetEntityObj()!;
        Frames(120);
        Assert.False(model.Owner.ActiveSelf);

        Assert.True(Scenes.SetSceneActive(Backdrop, false, true));
        Assert.Null(Bg.GetEntityObj());
        Assert.Equal(0f, Scenes.revealTime);
    }
}
