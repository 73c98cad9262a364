/*
 * Runs the role screens without a display: a test asks a manager for a model, steps frames until
 * its resources load or its timer ends, then reads scene objects, static fields and the recorded
 * script calls. The constructor lays out the demo tables and the camera clip and routes script
 * calls into m_calls, from which Pushed picks the client events. Preview and Load wrap the
 * creation and loading of a model, while LoginStage and CreateBackdrop build the holder and
 * backdrops that models and choices attach to. Much of the state sits in singletons and statics
 * such as SelectRotateModel.s_AttackObj, so what has been created before a call decides whether
 * that call acts at once or waits.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Resource;

namespace Tovrin.Tests.Login;

/// <summary>
/// The role screens on the demo's tables and actors: the create-role presentation (model, camera, timer), the
/// select-role preview under its holder, the backdrops and the holder's drag.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class RoleSceneTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom before the constructor body, so the world exists
    /// before the resources and the actors; Dispose takes them down in the reverse order.
    /// </summary>
    private readonly TestWorld m_world = new();
    private readonly ResourceFixture m_content = new();
    private readonly ActorFixture m_actors = new();
    /// <summary>
    /// Holds each script call as "module.function" with its arguments, in call order. xUnit builds
    /// a new instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<(string Name, object?[] Args)> m_calls = [];

    public RoleSceneTests()
    {
        var repository = DemoTables.OpenWithActors(m_content);
        // File.Copy neither creates the folder nor overwrites a file, so the folder is made first
        // and the clip must not be there already.
        Directory.CreateDirectory(Path.Combine(BuiltinResources.Root, "Camera"));
        File.Copy(Path.Combine(repository, "Resources", "Camera", "create_cam.json"), Path.Combine(BuiltinResources.Root, "Camera", "create_cam.json"));
        // Observation begins after the tables are open, so m_calls holds nothing from the lines
        // above. Each call is then answered with null, and no expectation here rests on a script's
        // return value.
        ScriptCalls.ObserveCalls((module, function, args) => m_calls.Add((module + "." + function, args)));
        ScriptCalls.AnswerCalls((_, _, _) => null);
    }

    public void Dispose()
    {
        m_actors.Dispose();
        m_content.Dispose();
        m_world.Dispose();
    }

    private static CreateRoleManager Models => CreateRoleManager.GetInstance();

    [Fact]
    public void APresentationPlaysItsModelWithItsCameraThenEndsHidingTheModel()
    {
        // The arguments are occupation, then gender, the pair that selects a create_info entry.
        var model = Models.CreateChuangjueInstance(3, 1)!;
        Assert.NotNull(model);
        Assert.Equal(new Vector3(16f, 0.15f, -16f), model.Transform.Position);
        Assert.Equal(180f, model.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(LayerUtils.UserLayer, model.Owner.Layer);
        // The start event goes out on creation, before the model has loaded. Single also proves
        // that nothing else has been pushed yet.
        Assert.Equal([2101, true, 0, 1], Pushed().Single());

        Assert.True(Load(model));
        var camera = Models.mCameraEffectObj!;
        Assert.NotNull(camera);
        Assert.Same(model.Transform, camera.Transform.Parent);
        Assert.Equal(new Vector3(1.6f, 1.5f, 4.5f), camera.Transform.LocalPosition);
        Assert.Equal(1f, camera.GetComponent<Camera>()!.Depth);

        // The entry lasts 8 s from the load: the scripts hear the end, the model hides and the camera goes.
        Stepping.StepUntil(() => Pushed().Count() == 2, 8 * 60 + 10);
        // The wait above allows 8 × 60 = 480 frames plus 10 to spare. Its result is not asserted,
        // so a timer that never fired would show here as the last event still being 2101.
        Assert.Equal([2102, true, 0], Pushed().Last());
        Assert.False(model.Owner.ActiveSelf);
        // The camera may be destroyed or only inactive. IsAlive comes first so that
        // ActiveInHierarchy is not read from a destroyed object.
        Assert.False(camera.IsAlive() && camera.ActiveInHierarchy);
        Assert.Null(Models.mCameraEffectObj);

        // The next occupation replaces the model: the old one goes back to the actor manager.
        var next = Models.CreateChuangjueInstance(4, 2)!;
        // The replaced model is checked only after a settled step, while the new one is already
        // held in m_RoleInstance.
        Stepping.StepSettled();
        Assert.True(model.IsDestroyed);
        Assert.Same(next, Models.m_RoleInstance);
    }

    [Fact]
    public void APresentationPlaysItsEffectSetOnItsModelOnceLoaded()
    {
        var model = Models.CreateChuangjueInstance(3, 1)!;
        // Checked before loading as well as after, to show that the effect starts with the load
        // and not with the creation of the model.
        Assert.DoesNotContain(AttachedFxManager.GetInstance().running.Values, r => r.FxID == 12);

        Assert.True(Load(model));
        // Assert.Single returns the one matching pair; its key is the running id that Find takes,
        // which is not the table id 12.
        var id = Assert.Single(AttachedFxManager.GetInstance().running, r => r.Value.FxID == 12).Key;
        var effect = AttachedFxManager.GetInstance().Find(id)!;
        Assert.Same(model, effect.actorInstance);
        Assert.Equal(EFxType.EFx_User, effect.fxType);
        Assert.Equal("jn_zs_chuangjue_02", effect.confEffect!.fx_Name);
    }

    [Theory]
    // A model that fails to load still gets its timer and camera; an entry without a camera plays without one.
    [InlineData("no_such_model", "create_cam", true, true)]
    [InlineData("create_sage", "", false, false)]
    public void APresentationStartsOnceLoadedWhateverTheLoadGave(string prefab, string cameraName, bool hasCamera, bool missing)
    {
        // Both expectations are in place before the model is requested, since the missing prefab
        // and the missing clip are each logged during loading. A null here is fine: using skips
        // the disposal.
        using var noModel = missing ? Logs.Expect("BundleLoader: no file for the bundle prefab/character/prefab/" + prefab + ".bundle") : null;
        using var noClip = missing ? Logs.Expect("BundleLoader: no file for the bundle prefab/character/animation/" + prefab + "/stand.bundle") : null;
        // The entry goes into the config object the lookup reads, so it must be added before
        // occupation 9 is requested. Its duration of 1 s is what the 60-frame wait further down
        // relies on.
        Chuangjue().create_info.Add(new CfgCreatePlayerInfo { occu = 9, gender = 1, prefab = prefab, animation = "stand", duration = 1f, camera_ani = cameraName });
        var model = Models.CreateChuangjueInstance(9, 1)!;
        // Waits for any outcome other than None. Load would not do here, because it accepts only
        // success and would use up its 300 frames on the missing prefab.
        Assert.True(Stepping.StepUntil(() =>
        {
            ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
            return model.actorResLoadType != EActorResLoadType.EActorResLoad_None;
        }, 300));
        Assert.Equal(prefab == "create_sage", model.actorResLoadType == EActorResLoadType.EActorResLoad_Success);
        Assert.Equal(hasCamera, Models.mCameraEffectObj.IsAlive());
        // The second event arrives even when the load failed, so the end timer does not depend on
        // a visible model.
        Assert.True(Stepping.StepUntil(() => Pushed().Count() == 2, 60));
        Assert.False(Models.mCameraEffectObj.IsAlive());
    }

    [Fact]
    public void WithoutAnEntryOrAModelThereIsNoPresentation()
    {
        Assert.Null(Models.CreateChuangjueInstance(7, 1));
        Assert.Null(CreatePlayerInstanceUtils.CreateChuangjueInstance(1, 2));
        // Neither refusal pushes a start event, so the scripts hear nothing of a presentation that
        // was not created.
        Assert.Empty(Pushed());
    }

    [Fact]
    public void TheSamePreviewIsKeptUntilAFashionViewOrAnotherRoleAsksForANewOne()
    {
        var first = Preview(1001, 1, null)!;
        Assert.NotNull(first);
        // Same weapon, same style and no fashion view: the existing instance is returned, not an
        // equal copy.
        Assert.Same(first, Preview(1001, 1, null));

        var fashion = new PBRoleFashionShow();
        fashion.show_data.Add(new PBFashionShowData { id = 102 });
        // Weapon and style are unchanged, so the fashion view alone forces the new model. The
        // replaced one is destroyed by the time a settled step has run.
        var dressed = Preview(1001, 1, fashion)!;
        Assert.NotSame(first, dressed);
        Stepping.StepSettled();
        Assert.True(first.IsDestroyed);

        var staff = Preview(2001, 3, null)!;
        Assert.NotSame(dressed, staff);
        Assert.Equal((2001, 3), (Models.m_WeaponId, Models.m_Style));

        // Without a template, a weapon row or gender data there is no preview.
        Assert.Null(Preview(1001, 9, null));
        Assert.Null(Preview(0, 1, null));
        // The refusals leave the remembered pair at -1, -1 and not at the last good 2001, 3, so a
        // later request cannot match a preview that is gone.
        Assert.Equal((-1, -1), (Models.m_WeaponId, Models.m_Style));
    }

    [Fact]
    public void APreviewOutsideTheSelectSceneStandsWhereItsSelectEntrySaysAndTurnsWhenAsked()
    {
        // Unlike Preview, this call passes 0 as third argument, true as sixth and false as ninth.
        // The model then gets its own ModelRotate and is not placed under a holder.
        var model = Models.CreateRoleInstance(1001, 2, 0, 0, null, true, true, true, false, out var missing)!;
        Assert.Empty(missing);
        Assert.Equal(Vector3.Zero, model.Transform.Position);
        Assert.Equal(180f, model.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(LayerUtils.UserLayer, model.Owner.Layer);
        Assert.NotNull(model.Owner.GetComponent<ModelRotate>());
        // Passes both for a model without a parent and for one whose parent has no
        // SelectRotateModel.
        Assert.Null(model.Transform.Parent?.Owner.GetComponent<SelectRotateModel>());
    }

    [Fact]
    public void ARoleSelectedBeforeTheLoginSceneWaitsForTheHolderAndItsBackdrop()
    {
        var login = LoginManager.GetInstance();
        var roles = new PBAccRoleList4Login();
        roles.acc_role.Add(new PBAccRole4Login { role_id = 1, role_name = "a", style = 3, shenbing_id = 2001, gender_id = 1, time_before_delete = 60 });
        roles.acc_role.Add(new PBAccRole4Login { role_id = 2, role_name = "b", style = 2, shenbing_id = 1001, gender_id = 2 });
        login.SetRoleList(roles);

        // The selection returns the role's time_before_delete, 60 for this role and 0 for the
        // other one.
        Assert.Equal(60, login.OnSelectRole(0));
        var model = login.selRoleInstance!;
        // No holder exists yet, so the model and its angles wait in SelectRotateModel's statics,
        // and the backdrop choice waits in s_Index. Style 3 goes with index 2 here, and style 2
        // with index 1 further down.
        Assert.Same(model.Transform, SelectRotateModel.s_AttackObj);
        Assert.Equal(new Vector3(0f, 180f, 0f), SelectRotateModel.s_AttachEuler);
        Assert.Equal(2, SelectBgObj.s_Index);

        // Building the stage activates the holder, which adopts the waiting model and clears
        // s_AttackObj; the backdrop applies the waiting index in the same way. No frame is stepped
        // in between.
        var (holder, backdrops) = LoginStage();
        Assert.Same(holder.Transform, model.Transform.Parent);
        Assert.Equal(Vector3.Zero, model.Transform.LocalPosition);
        Assert.Equal(180f, model.Transform.LocalEulerAngles.Y, 0.01f);
        Assert.Null(SelectRotateModel.s_AttackObj);
        Assert.Equal([false, false, true, false], backdrops.Select(b => b.ActiveSelf));

        // The next role comes up under the loaded holder, its backdrop at once; the old model is the manager's to remove.
        Assert.Equal(0, login.OnSelectRole(1));
        Stepping.StepSettled();
        Assert.True(model.IsDestroyed);
        Assert.Same(holder.Transform, login.selRoleInstance!.Transform.Parent);
        Assert.Equal([false, true, false, false], backdrops.Select(b => b.ActiveSelf));

        // A missing role selects nothing and changes nothing.
        Assert.Equal(0, login.OnSelectRole(5));
        Assert.Null(login.selRoleInstance);
        Assert.Equal([false, true, false, false], backdrops.Select(b => b.ActiveSelf));
    }

    [Fact]
    public void TheHolderKeepsEveryAttachedModelAndTurnsBackToZeroForEach()
    {
        var (holder, _) = LoginStage();
        var rotate = holder.GetComponent<SelectRotateModel>()!;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        // The holder is already active, so the model is parented at once with its own local
        // position, angles and scale.
        SelectRotateModel.AttachObj(a, new Vector3(1f, 0f, 0f), new Vector3(0f, 90f, 0f), new Vector3(2f, 2f, 2f));
        // Turned by hand to 40 degrees so that the reset made by the next attachment can be seen.
        holder.Transform.LocalEulerAngles = new Vector3(0f, 40f, 0f);
        SelectRotateModel.AttachObj(b, Vector3.Zero, Vector3.Zero, Vector3.One);
        // Children stand in the order of attachment: attaching b does not push a out.
        Assert.Equal([a, b], Enumerable.Range(0, holder.Transform.ChildCount).Select(holder.Transform.GetChild));
        Assert.Equal(Vector3.Zero, holder.Transform.LocalEulerAngles);
        Assert.Equal((new Vector3(1f, 0f, 0f), new Vector3(2f, 2f, 2f)), (a.LocalPosition, a.LocalScale));
        Assert.Equal(90f, a.LocalEulerAngles.Y, 0.01f);

        // A drag turns the holder against the pointer, 6 degrees per unit of the axis each frame, and stops in
        // the first frame without one; the angle stays until the next model is attached.
        rotate.OnPointerDown(new PointerEventData(null));
        Assert.Equal(0f, rotate.X);
        for (var frame = 0; frame < 3; frame++)
        {
            // One drag and one step per pass, because a frame without a drag stops the turning. A
            // delta of -10 turns the holder by +6 degrees, so three passes give 3 × 6 = 18.
            rotate.OnDrag(new PointerEventData(null) { Delta = new Vector2(-10f, 4f) });
            Stepping.StepSettled();
        }

        Assert.Equal(18f, holder.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(6f, rotate.zSpeed, 0.001f);
        Stepping.StepSettled(3);
        Assert.Equal(18f, holder.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(0f, rotate.zSpeed);
        // Attaching null adds no child but still turns the holder from 18 degrees back to zero.
        SelectRotateModel.AttachObj(null, Vector3.Zero, Vector3.Zero, Vector3.One);
        Assert.Equal(Vector3.Zero, holder.Transform.LocalEulerAngles);

        // A holder that goes forgets a model still waiting.
        SceneObject.DestroyImmediate(holder);
        SelectRotateModel.AttachObj(a, Vector3.One, Vector3.One, Vector3.One);
        Assert.Same(a, SelectRotateModel.s_AttackObj);
        var (later, _) = LoginStage();
        SceneObject.DestroyImmediate(later);
        Assert.Null(SelectRotateModel.s_AttackObj);
        // The position passed above was Vector3.One, so the zero shows that the waiting placement
        // is reset together with the object.
        Assert.Equal((Vector3.Zero, Vector3.One), (SelectRotateModel.s_AttachPos, SelectRotateModel.s_AttachScale));
    }

    [Fact]
    public void ACutsceneCopyOfThePlayerComesFromItsWeaponOccupationAndShownFashions()
    {
        // With no player entity there is nothing to copy: the result is null and both out values
        // are 0.
        Assert.Null(Models.CloneUserInstance(true, out var style, out var occu));
        Assert.Equal((0, 0), (style, occu));

        var record = EntityFixture.Record(7, EEntityType.User, roleId: 7, occupation: 3, weapon: 2001);
        record.fashion_view = new PBRoleFashionShow();
        record.fashion_view.show_data.Add(new PBFashionShowData { id = 102 });
        var user = (UserEntity)EntityManager.GetInstance().AddEntity(7, EEntityType.User, record)!;
        var copy = Models.CloneUserInstance(false, out style, out occu)!;
        Assert.NotNull(copy);
        // The style is the record's occupation 3, while occu is the entity's weapon_occu, which is
        // compared with the entity and not with a fixed number.
        Assert.Equal((3, user.weapon_occu), (style, occu));
        Assert.NotSame(user.actorInstance, copy);
        Assert.True(Load(copy));

        // Cutscenes that cast the player get the same copy through the handler the manager installs.
        Models.OnInit();
        var cast = CutscenePlayer.m_OnReplaceUserHandler!(true, out style, out _)!;
        // Each request builds another instance, so neither the player's own model nor an earlier
        // copy is handed to the cutscene.
        Assert.NotSame(copy, cast);
        Assert.Equal(3, style);
    }

    /// <summary>
    /// Backgrounds pair with occupation types by position: with types [4, 1], occupation 1 is at
    /// position 1 and shows background 1. The default appears when the occupation is not listed, as
    /// with 7, or when its position has no background, as with occupation 3 at position 2 of only
    /// two backgrounds.
    /// </summary>
    public static TheoryData<int[], int, int, int> CreateBackdropCases => new()
    {
        // occupation types, backgrounds made, occupation chosen, background shown (-1 the default)
        { [1, 2, 3, 4], 4, 3, 2 },
        { [1, 2, 3, 4], 4, 7, -1 },
        { [], 0, 1, -1 },
        { [1, 2, 3], 2, 3, -1 },
        { [4, 1], 2, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(CreateBackdropCases))]
    public void TheCreateBackdropShowsTheOccupationsBackgroundOrTheDefault(int[] types, int made, int occ, int shown)
    {
        var backdrop = CreateBackdrop(types, made, out var fallback, out var backgrounds);
        CreateBgObj.SwitchBgType(occ);
        Assert.Equal(shown < 0, fallback.ActiveSelf);
        // At most one background may be on. With shown at -1 no index matches, so the expected
        // list is all false.
        Assert.Equal(Enumerable.Range(0, made).Select(i => i == shown), backgrounds.Select(b => b.ActiveSelf));
        Assert.Same(backdrop, CreateBgObj.s_Inst);
    }

    [Fact]
    public void AnOccupationChosenBeforeTheBackdropExistsIsShownWhenItStarts()
    {
        // With no backdrop to switch, the choice is kept in s_Occ. CreateBackdrop then steps a
        // frame, in which the new component starts and applies it.
        CreateBgObj.SwitchBgType(2);
        Assert.Null(CreateBgObj.s_Inst);
        Assert.Equal(2, CreateBgObj.s_Occ);
        CreateBackdrop([1, 2], 2, out var fallback, out var backgrounds);
        Assert.Equal([false, false, true], [fallback.ActiveSelf, .. backgrounds.Select(b => b.ActiveSelf)]);
    }

    [Theory]
    // Index selected, then a second index: one outside the list leaves the backdrop as it was.
    [InlineData(1, 3, 3)]
    [InlineData(1, 4, 1)]
    [InlineData(1, -1, 1)]
    public void ASelectBackdropOutsideTheListLeavesTheBackdropAsItWas(int first, int second, int shown)
    {
        var (_, backdrops) = LoginStage();
        SelectBgObj.SelectBg(first);
        SelectBgObj.SelectBg(second);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == shown), backdrops.Select(b => b.ActiveSelf));
        // With a backdrop present the selection is applied directly and s_Index stays 0, unlike
        // the waiting case, where it held 2.
        Assert.Equal(0, SelectBgObj.s_Index);
    }

    [Fact]
    public void TheRoleStatesSwapTheMainCameraForTheDummyAndClearTheModelsOnLeaving()
    {
        // The Login state loads the login scene, whose package this fixture deliberately lacks: a scene that
        // loaded would replace the cameras the test watches.
        using var noScene = Logs.Expect("GetSceneDependencies is null : scenes/login.bundle");
        var main = new SceneObject("Main Camera");
        var camera = main.AddComponent<Camera>();
        var control = main.AddComponent<CameraControl>();
        control.targetTrans = new SceneObject("player").Transform;
        var dummy = new SceneObject("DummyCamera");
        var states = ClientStateMgr.GetInstance();
        // The state and panel managers are initialised before the first EnterState, and the
        // cameras already exist by then.
        states.OnInit();
        PanelCoreManager.GetInstance().OnInit();

        states.EnterState(EGameStateType.CreateRole);
        // Entering role creation turns off both the main camera's component and the dummy object;
        // returning to Login turns both on again.
        Assert.False(camera.Enabled);
        Assert.False(dummy.ActiveSelf);
        LoginManager.GetInstance().CreatePlayerInstance(1, 1);
        // One call both creates the model and records the occupation for the backdrop. No backdrop
        // exists here, so the number stays in s_Occ.
        Assert.Equal(1, CreateBgObj.s_Occ);
        var model = Models.m_RoleInstance!;

        states.EnterState(EGameStateType.Login);
        Stepping.StepSettled();
        Assert.True(camera.Enabled);
        Assert.True(dummy.ActiveSelf);
        Assert.True(model.IsDestroyed);
        Assert.Null(Models.m_RoleInstance);

        // The login scene is not in the tables' scene list here: selection keeps the camera's target dropped and
        // its shadow renderer switched on again when left.
        states.EnterState(EGameStateType.SelectRole);
        Assert.Null(control.targetTrans);
        // Switched off by hand so that leaving the selection has something to restore.
        control.EnableShadowRender(false);
        states.EnterState(EGameStateType.Login);
        Assert.True(control.shadowRenderEnabled);
        Assert.True(camera.Enabled);
    }

    /// <summary>
    /// The query is lazy and each call reads m_calls afresh, so wait conditions that count it see
    /// events pushed while frames are stepped.
    /// </summary>
    private IEnumerable<object?[]> Pushed() =>
        m_calls.Where(c => c.Name == "CallMethodFromHost.PushClientEvent").Select(c => c.Args);

    /// <summary>
    /// Returns the loaded config object itself, so an entry added to its create_info is found by
    /// later lookups.
    /// </summary>
    private static CfgCreatePlayerConfig Chuangjue() =>
        XmlCfgManager.GetInstance().GetXmlConfigByName<CfgCreatePlayerConfig>(PlayerConfigManager.CreatePlayerConfigName)!;

    /// <summary>
    /// Fixes the arguments that the preview tests do not vary and drops the list of missing items,
    /// leaving weapon, style and fashion view as the inputs under test.
    /// </summary>
    private static CharacterInstance? Preview(int weapon, int style, PBRoleFashionShow? look) =>
        Models.CreateRoleInstance(weapon, style, 1, 0, look, false, true, true, true, out _);

    /// <summary>
    /// Updates the assemble manager inside the condition, so loading advances with each check. It
    /// gives up after 300 frames, and a failed load is waited out in the same way because only
    /// success ends it.
    /// </summary>
    private static bool Load(ActorInstance character) => Stepping.StepUntil(() =>
    {
        ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
        return character.actorResLoadType == EActorResLoadType.EActorResLoad_Success;
    }, maxFrames: 300);

    // The login scene's role stage as its template builds it: components wake with their fields in place.
    private static (SceneObject Holder, SceneObject[] Backdrops) LoginStage()
    {
        var holder = new SceneObject("SelectRoleHolder");
        holder.SetActive(false);
        holder.AddComponent<SelectRotateModel>();
        var stage = new SceneObject("SelectBackdrop");
        // While the object is inactive, adding a component does not wake it. Without this,
        // SelectBgObj would wake before mObjs is assigned.
        stage.SetActive(false);
        var backdrops = Enumerable.Range(1, 4).Select(i => new SceneObject("Bg_" + i)).ToArray();
        foreach (var backdrop in backdrops)
        {
            backdrop.Transform.SetParent(stage.Transform, false);
        }

        stage.AddComponent<SelectBgObj>().mObjs = [.. backdrops];
        // Activation comes last, once the fields are set. This is the moment when a waiting model
        // and a waiting index are taken up.
        holder.SetActive(true);
        stage.SetActive(true);
        return (holder, backdrops);
    }

    /// <summary>
    /// Builds the stage while active, unlike LoginStage: the fields are set after AddComponent but
    /// before the first step, and the component starts within that step. The number of backgrounds
    /// may differ from the number of types.
    /// </summary>
    private static CreateBgObj CreateBackdrop(int[] types, int made, out SceneObject fallback, out SceneObject[] backgrounds)
    {
        var stage = new SceneObject("CreateBackdrop");
        fallback = new SceneObject("Bg_Default");
        backgrounds = [.. Enumerable.Range(1, made).Select(i => new SceneObject("Bg_" + i))];
        var backdrop = stage.AddComponent<CreateBgObj>();
        backdrop.m_DefaultBg = fallback;
        backdrop.m_OccTypes = [.. types];
        backdrop.m_OccBgObjs = [.. backgrounds];
        Stepping.StepSettled();
        return backdrop;
    }
}
