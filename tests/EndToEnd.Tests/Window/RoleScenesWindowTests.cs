/*
 * Builds the demo's content and scripts into the test's own folders, starts the client's services
 * on them and walks through the role screens in a real window. The start-up order matters: paths,
 * tables, resources, UI, then scripts, which stay open until the walk is over. The walk enters
 * each state, clicks on its panel, waits for the model to load, saves a picture and projects the
 * model's position to a screen box while the model still exists. The pictures are examined at the
 * end, by colour in fixed regions and by the number of colours inside those boxes.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder;
using Tovrin.ContentBuilder.Scripts;
using Tovrin.Engine;
using Tovrin.Engine.UI;

using static Tovrin.Tests.Window.WindowSteps;

namespace Tovrin.Tests.Window;

/// <summary>
/// The role screens in the real window on the demo's login scene, with their script panels: the create-role
/// presentation of an occupation seen through its own camera before its banner, then a chosen role standing in the
/// select-role holder before its backdrop, then three roles side by side on the group backdrop and, that view
/// closed, the chosen role again. The screenshots are kept under build/shots/roles.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class RoleScenesWindowTests : WindowFixture
{
    /// <summary>
    /// The fixed regions and the limits of 700 and 740 columns in the picture checks are pixels of
    /// a window this size.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void The_create_role_presentation_and_the_selected_role_are_drawn_before_their_backdrops_beside_their_panels()
    {
        var sources = DemoContent.FindSources(AppContext.BaseDirectory)!;
        var content = Folder.File("content");
        var data = Folder.File("user");
        // Packages and tables go to the content folder, the scripts to the user data folder; both
        // must be in place before the paths are configured and the databases opened.
        DemoContent.BuildPackagesAndTables(sources, content);
        ScriptPackageBuilder.Build(ScriptPackageBuilder.FindRepositorySources(AppContext.BaseDirectory)!, Path.Combine(data, "DataAndroid"));
        ResourcePath.Configure(data, content);
        BuiltinResources.Root = Path.Combine(content, "Resources");
        // File.Copy does not create folders, so the camera's folder has to exist first.
        Directory.CreateDirectory(Path.Combine(BuiltinResources.Root, "Camera"));
        File.Copy(Path.Combine(sources, "Resources", "Camera", "create_cam.json"), Path.Combine(BuiltinResources.Root, "Camera", "create_cam.json"));
        Assert.True(ConfigStartup.OpenDatabases(), "the demo config databases did not open");
        Main.s_android64 = true;
        var started = false;
        // Start-up finishes through a callback, so the test steps the engine until the flag is
        // set; no window exists yet.
        ResourceProcessor.instance.InitResources(() => started = true);
        Assert.True(StepUntil(() => started), "the resource pipeline did not start");
        TovrinGame.is_playing = true;
        UIRoot.Create();
        PanelCoreManager.GetInstance().OnInit();
        // The scripts' host lives on the persistent root, as in the client: the login scene's load keeps it.
        SceneObject.MarkPersistent(new SceneObject("GameManager"));
        var lua = AppFacade.Instance.AddManager<LuaManager>(AppFacade.LuaManagerName)!;
        lua.InitStart();
        lua.RequireFile("Logic/Game");
        // Raised only after the scripts' entry file has been loaded.
        TovrinGame.s_IsLuaReady = true;
        // A failed assertion in the walk still closes the script host. The window belongs to the
        // walk, so it is disposed before that happens.
        try
        {
            Shoot(ShotsFolder("roles"));
        }
        finally
        {
            lua.Close();
        }
    }

    private static void Shoot(string shots)
    {
        var loaded = false;
        Assert.True(GameSceneManager.GetInstance().LoadLoginScene(LoginManager.LoginSceneId, () => loaded = true, false));
        Assert.True(StepUntil(() => loaded), "the login scene did not load");
        Stepping.StepSettled();
        // Both come with the login scene: the holder in which the selected role will stand, and
        // the backdrop object whose occupation is checked below.
        Assert.NotNull(SelectRotateModel.instance);
        Assert.NotNull(CreateBgObj.s_Inst);

        var login = LoginManager.GetInstance();
        var states = ClientStateMgr.GetInstance();
        states.OnInit();
        using var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false });
        Assert.True(host.Open());

        // Role creation: the panel's first choice presents itself; the staff occupation then presents the sage,
        // attacking before the green banner in the presentation camera's view.
        states.EnterState(EGameStateType.CreateRole);
        var createPanel = Until(host, () => Panel("CreatePlayerPanel"), "the create-role panel");
        Frames(host, 3);
        Press(host, createPanel, "Frame/Occupations/Occu2");
        // Read after the click, so that it is the model of the clicked occupation and not that of
        // the panel's first choice.
        var presented = CreateRoleManager.GetInstance().m_RoleInstance!;
        Assert.True(Loaded(host, presented), "the presentation model did not load");
        // The button's number is not the occupation's: Occu2 presents occupation 3.
        Assert.Equal(3, CreateBgObj.s_Occ);
        var presentationCamera = CreateRoleManager.GetInstance().mCameraEffectObj!.GetComponent<Camera>()!;
        Frames(host, 20);
        var create = Path.Combine(shots, "createrole.png");
        host.RequestScreenshot(create);
        host.RunFrame();
        // Projected now, through the presentation's own camera, because the model is gone once
        // role selection begins.
        var createBox = ScreenBox(presentationCamera, presented.Transform.Position);

        // Role selection: a swordswoman picked on the panel stands in the holder before the orange backdrop.
        var roles = new PBAccRoleList4Login();
        roles.acc_role.Add(new PBAccRole4Login { role_id = 1, role_name = "苏听雪", style = 2, shenbing_id = 1001, gender_id = 2, role_lv = 12, occup_id = 2 });
        roles.acc_role.Add(new PBAccRole4Login { role_id = 2, role_name = "林远山", style = 3, shenbing_id = 2001, gender_id = 1, role_lv = 30, occup_id = 3 });
        // The list is handed over before the state is entered, so the panel has roles to offer
        // when it opens.
        login.SetRoleList(roles);
        states.EnterState(EGameStateType.SelectRole);
        // Leaving role creation must dispose of its model, either at once or within the steps
        // allowed here.
        Assert.True(presented.IsDestroyed || !presented.IsAlive() || Stepping.StepUntil(() => presented.IsDestroyed));
        var selectPanel = Until(host, () => Panel("SelectPlayerPanel"), "the select-role panel");
        Frames(host, 3);
        Press(host, selectPanel, "Frame/Roles/Role1");
        var selected = login.selRoleInstance!;
        Assert.Same(SelectRotateModel.instance!.Transform, selected.Transform.Parent);
        Assert.True(Loaded(host, selected), "the selected role did not load");
        Frames(host, 10);
        var select = Path.Combine(shots, "selectrole.png");
        host.RequestScreenshot(select);
        host.RunFrame();
        // This box serves two pictures: the one just taken and the one after the group view
        // closes, when the same role must stand in the same place.
        var selectBox = ScreenBox(Camera.Main!, selected.Transform.Position);

        // The three-role view: the panel's button opens the group backdrop over the screen with a third role beside
        // the two; its button again closes it, and the role screen's own camera draws the chosen role again.
        var third = new PBAccRole4Login { role_id = 3, role_name = "白起", style = 1, shenbing_id = 1001, gender_id = 1, role_lv = 8, occup_id = 1 };
        // The list is the same object as before, now with three roles; it is handed over again
        // before the group view is opened.
        roles.acc_role.Add(third);
        login.SetRoleList(roles);
        Press(host, selectPanel, "Frame/GroupBtn");
        var group = Until(host, () => SceneObject.Find("ui_scene_roles") is { ActiveInHierarchy: true } scene ? scene : null, "the group backdrop").GetComponent<UIMultipleSceneBg>()!;
        var standing = new List<ActorInstance>();
        for (var slot = 0; slot < 3; slot++)
        {
            // A copy for the lambda, so that it keeps the number of its own slot.
            var index = slot;
            Until(host, () => group.GetEntityByIndex(index)?.Owner, "the role in slot " + slot);
            var model = group.GetEntityByIndex(index)!;
            Assert.True(Loaded(host, model), "the role in slot " + slot + " did not load");
            standing.Add(model);
        }

        Frames(host, 10);
        var groupShot = Path.Combine(shots, "selectgroup.png");
        host.RequestScreenshot(groupShot);
        host.RunFrame();
        // ToList projects the positions at once; a lazy query would run only after the view is
        // closed and its models are gone.
        var groupBoxes = standing.Select(m => ScreenBox(group.mainCamera!, m.Transform.Position)).ToList();
        Press(host, selectPanel, "Frame/GroupBtn");
        Assert.False(group.Owner.ActiveInHierarchy);
        Assert.All(standing, m => Assert.True(m.IsDestroyed || !m.IsAlive()));
        // Fails just when a camera control exists and its main camera is disabled; having no
        // camera control passes.
        Assert.False(CameraControl.instance is { m_MainCamera.Enabled: false }, "the world camera did not come back for the preview");
        Frames(host, 5);
        var back = Path.Combine(shots, "selectback.png");
        host.RequestScreenshot(back);
        host.RunFrame();

        using (var shot = new Screenshot(groupShot))
        {
            for (var i = 0; i < groupBoxes.Count; i++)
            {
                var box = groupBoxes[i];
                // A plain backdrop would give few colours, so more than 60 in the box shows that a
                // shaded model is drawn there.
                Assert.True(shot.DistinctColours(box.X0, box.Y0, box.X1, box.Y1) > 60, $"role {i + 1} is not drawn on the group backdrop");
                Assert.True(box.X0 > 700, $"role {i + 1} stands under the panel");
                // Slots run from left to right, each box starting more than 40 pixels after the
                // one before; the first has no neighbour to compare with.
                Assert.True(i == 0 || box.X0 > groupBoxes[i - 1].X0 + 40, "the roles do not stand side by side");
            }
        }

        using (var shot = new Screenshot(back))
        {
            var backdrop = shot.Average(980, 150, 1040, 200);
            // Orange is recognised by its channels, with red and green both clearly above blue:
            // (0.9, 0.5, 0.2) passes, while any grey fails.
            Assert.True(backdrop.X > backdrop.Z + 0.3f && backdrop.Y > backdrop.Z + 0.1f, $"the chosen role's backdrop did not come back: {backdrop}");
            Assert.True(shot.DistinctColours(selectBox.X0, selectBox.Y0, selectBox.X1, selectBox.Y1) > 60, "the chosen role did not come back");
        }

        using (var shot = new Screenshot(create))
        {
            // The green banner fills the presentation's background right of the panel; the model stands out of it.
            var banner = shot.Average(760, 40, 860, 140);
            Assert.True(banner.Y > banner.X + 0.15f && banner.Y > banner.Z + 0.15f, $"the sage's banner is not behind the presentation: {banner}");
            Assert.True(shot.DistinctColours(createBox.X0, createBox.Y0, createBox.X1, createBox.Y1) > 60, "the presentation model is not drawn");
            Assert.True(createBox.X0 > 740, "the presentation model stands under the panel");
        }

        using (var shot = new Screenshot(select))
        {
            var backdrop = shot.Average(980, 150, 1040, 200);
            Assert.True(backdrop.X > backdrop.Z + 0.3f && backdrop.Y > backdrop.Z + 0.1f, $"the swordswoman's backdrop is not behind the role: {backdrop}");
            Assert.True(shot.DistinctColours(selectBox.X0, selectBox.Y0, selectBox.X1, selectBox.Y1) > 60, "the selected role is not drawn");
            Assert.True(selectBox.X0 > 700, "the selected role stands under the panel");
        }
    }

    /// <summary>
    /// The driver runs window frames as it clicks, so the panel can react before the caller goes
    /// on.
    /// </summary>
    private static void Press(WindowHost host, SceneObject panel, string path) =>
        new UiDriver(() => host.RunFrame()).Click(panel.Transform.Find(path)!.Owner.GetComponent<Button>()!);

    /// <summary>
    /// Steps the assembling of actors itself before each check and gives up after 600 window
    /// frames. It returns as soon as loading succeeds, without drawing again, so callers run more
    /// frames before taking a picture.
    /// </summary>
    private static bool Loaded(WindowHost host, ActorInstance actor)
    {
        for (var frame = 0; frame < 600; frame++)
        {
            ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
            if (actor.actorResLoadType == EActorResLoadType.EActorResLoad_Success)
            {
                return true;
            }

            host.RunFrame();
        }

        return false;
    }

    private static bool StepUntil(Func<bool> condition) => Stepping.StepUntil(condition, 2000);

    /// <summary>Where a character standing at <paramref name="foot"/> lies on screen (image rows from the top).</summary>
    private static Rect ScreenBox(Camera camera, Vector3 foot)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Each bit of the corner's number picks one side of a box 0.8 wide, 0.6 deep and from 0.2
        // to 1.6 above the foot. Corner 5, binary 101, is right, low and far: (0.4, 0.2, 0.3).
        for (var corner = 0; corner < 8; corner++)
        {
            var p = foot + new Vector3((corner & 1) == 0 ? -0.4f : 0.4f, (corner & 2) == 0 ? 0.2f : 1.6f, (corner & 4) == 0 ? -0.3f : 0.3f);
            var s = camera.WorldToScreenPoint(p);
            x0 = MathF.Min(x0, s.X);
            x1 = MathF.Max(x1, s.X);
            // Screen points count rows from the bottom and images from the top: a point at 500
            // lies on image row 220.
            y0 = MathF.Min(y0, Height - s.Y);
            y1 = MathF.Max(y1, Height - s.Y);
        }

        // Cut to the window, so that the box does not reach past the picture's edges.
        return new Rect(Math.Max(0, (int)x0), Math.Max(0, (int)y0), Math.Min(Width, (int)x1), Math.Min(Height, (int)y1));
    }

    /// <summary>
    /// Pixel bounds in a saved picture, in the order in which the colour count takes them.
    /// </summary>
    private readonly record struct Rect(int X0, int Y0, int X1, int Y1);
}
