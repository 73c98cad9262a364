/*
 * Drives the dialog stage, which shows an NPC model or a copy of the player in front of a dialog
 * camera. The constructor registers the camera offsets and two creatures, and a test then calls
 * InitNpcDialogCamera or InitUserDialogCamera and inspects the stage's model, entity and camera.
 * SetDialogCameraActive with false is the release that undoes either. Model assembly, animation
 * and removal advance by frames, so several tests step the headless host or call the update
 * methods before they look.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Actor.Fx;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.World;

/// <summary>The dialog stage: the NPC's dialog model, its pose and camera, the entrance, the player's dialog copy and the release.</summary>
[Collection(TestWorld.Collection)]
public sealed class DialogManagerTests : EntityFixtureBase
{
    private readonly Camera m_dialogCamera;

    public DialogManagerTests()
    {
        Layers.Configure(LayerUtils.GameLayers);
        TovrinGame.is_playing = true;
        // Sheet 5 is the one both creatures name as their dialog camera; the camera position test
        // repeats its 0, 1.6, 2 offset.
        Configs.Add(5, new CfgDialogCameraSheet { id = 5, pos_offset = "0,1.6,2", rot_offset = "10,180,0" });
        // Creature 40 has a greeting clip and so an entrance; 41 has an empty one and goes
        // without. Tests pick between them for that reason.
        Creature(40, art: a => (a.dialog_camera_id, a.dialog_init_ani_name, a.dialog_default_ani_name) = (5, "greet", "talk"));
        Creature(41, art: a => (a.dialog_camera_id, a.dialog_init_ani_name) = (5, string.Empty));
        m_dialogCamera = new SceneObject("DialogCamera").AddComponent<Camera>();
        // Off at first, so that finding it enabled later shows the stage switched it on.
        m_dialogCamera.Enabled = false;
    }

    private static DialogManager Stage => DialogManager.GetInstance();

    [Fact]
    public void TheSameNpcTwiceKeepsItsModelAnotherReplacesIt()
    {
        Stage.InitNpcDialogCamera(m_dialogCamera, 40);
        var first = Stage.m_ActorInstance!;
        Assert.Equal("dialog_npc_40", first.Owner.Name);
        Assert.Equal(LayerUtils.DialogLayer, first.Owner.Layer);
        Assert.True(m_dialogCamera.Enabled);

        // A repeated call for the NPC on stage must not rebuild it, hence the check for the same
        // instance and not just the same name.
        Stage.InitNpcDialogCamera(m_dialogCamera, 40);
        Assert.Same(first, Stage.m_ActorInstance);

        Stage.InitNpcDialogCamera(m_dialogCamera, 41);
        // A frame has to pass before the replaced model is checked as no longer alive.
        HeadlessHost.Step();
        Assert.NotSame(first, Stage.m_ActorInstance);
        Assert.False(first.IsAlive());
        Assert.Equal(41, Stage.m_CurNpcId);

        // No entrance: the stage plays nothing in between.
        Assert.False(Stage.m_IsPlayingBorn);
    }

    [Fact]
    public void TheLightShinesOnTheNpcWithItsAttachedEffectsUntilTheRelease()
    {
        // The light is loaded from a template file, so the test writes one to a folder of its own
        // and points the built-in resources there.
        var resources = Directory.CreateTempSubdirectory("tovrin-dialog-");
        try
        {
            Directory.CreateDirectory(Path.Combine(resources.FullName, "PlayerLight"));
            File.WriteAllText(Path.Combine(resources.FullName, "PlayerLight", "dialog_1.json"),
                """{ "name": "dialog_1", "transform": { "position": [0, 2, 1] }, "components": [ { "type": "Light" } ] }""");
            BuiltinResources.Root = resources.FullName;
            // The creature row has effect 0 and only its art names 13, so the running effect found
            // below can only come from the art.
            Creature(42, row: r => r.client_info!.attach_fx_id = 0, art: a => (a.dialog_camera_id, a.attach_fx_id) = (5, 13));
            FxFixture.Set(Configs, 13);

            Stage.InitNpcDialogCamera(m_dialogCamera, 42);
            var model = Stage.m_ActorInstance!;
            var light = DialogLight.GetInstance();
            // The light hangs under the model, and its local position is still the template's 0,
            // 2, 1.
            Assert.Same(model.Transform, light.mDialogObj!.Transform.Parent);
            Assert.True(light.mDialogObj.ActiveSelf && light.mLight!.Enabled);
            Assert.Equal(new Vector3(0, 2, 1), light.mDialogObj.Transform.LocalPosition);
            Assert.Contains(AttachedFxManager.GetInstance().running.Values, f => f.FxID == 13 && f.Type == EFxType.EFx_Static);

            // The light outlives the model: it is back under its owner, off, before the model goes.
            Stage.SetDialogCameraActive(m_dialogCamera, false);
            HeadlessHost.Step();
            Assert.True(light.mDialogObj.IsAlive());
            Assert.Same(light.Transform, light.mDialogObj.Transform.Parent);
            Assert.False(light.mDialogObj.ActiveSelf);
            Assert.False(model.IsAlive());
        }
        finally
        {
            resources.Delete(recursive: true);
        }
    }

    [Fact]
    public void WithoutTheLightTemplateTheStageStillRuns()
    {
        // The folder has no light template, so dialog_llight stays null while the model is still
        // created.
        BuiltinResources.Root = Path.Combine(Path.GetTempPath(), "tovrin-no-resources");
        Stage.InitNpcDialogCamera(m_dialogCamera, 41);
        Assert.NotNull(Stage.m_ActorInstance);
        Assert.Null(DialogLight.GetInstance().dialog_llight);
        Stage.SetDialogCameraActive(m_dialogCamera, false);
    }

    [Fact]
    public void TheModelStandsWhereTheNpcStandsOrFacesThePlayerAndTheCameraTakesTheOffsets()
    {
        // Only the player is added and no entity of creature 41, which forces the stage to take
        // the player's position, 3, 0, 4.
        var user = EntityFixture.AddUser(100, pos: new Vector3(3f, 0f, 4f));
        Stage.InitNpcDialogCamera(m_dialogCamera, 41);

        // No NPC of that kind in view: the model stands on the player's spot, turned to face it.
        var model = Stage.m_ActorInstance!.Transform;
        Assert.True(Vector3.Distance(user.position, model.Position) < 1e-3f);
        // The offset is turned by the model's rotation before it is added, so the camera sits 1.6
        // up and 2 along the model's own z axis, whichever way the model faces.
        var expected = model.Position + Vector3.Transform(new Vector3(0f, 1.6f, 2f), model.Rotation);
        Assert.True(Vector3.Distance(expected, m_dialogCamera.Transform.Position) < 1e-3f, $"camera at {m_dialogCamera.Transform.Position}");
    }

    [Fact]
    public void TheEntranceThenTheIdleAnimation()
    {
        // The stage asks for the NPC's model and its greeting clip, which this fixture deliberately lacks.
        using var noModel = Tovrin.Testing.Logs.Expect("no file for the bundle model_40");
        using var noGreeting = Tovrin.Testing.Logs.Expect("no file for the bundle model_40/greet");
        Stage.InitNpcDialogCamera(m_dialogCamera, 40);
        // Assembly does not advance by itself here: DoUpdate is called within the condition, and
        // the entrance can start only once the model is assembled. The limit of 300 turns a hang
        // into a failure with a message.
        Assert.True(StepUntil(() =>
        {
            ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
            return Stage.m_IsPlayingBorn;
        }, 300), "the entrance never started");
        Assert.Equal("talk", Stage.m_DefaultAnimName);

        // The model has no clips here, so the entrance is over once its first frame has passed.
        Stage.OnUpdate(0f);
        // The first update must leave the entrance running and the second ends it; both pass a
        // zero delta, so no elapsed time is involved.
        Assert.True(Stage.m_IsPlayingBorn);
        Stage.OnUpdate(0f);
        Assert.False(Stage.m_IsPlayingBorn);
    }

    [Fact]
    public void ThePlayersDialogCopyTakesTheIdLessFiftyMillionAndTheReleaseUnregistersIt()
    {
        // 60,000,123 - 50,000,000 = 10,000,123, an id different from the player's, so copy and
        // player can be registered side by side.
        Assert.Equal(10_000_123, DialogManager.DialogEntityId(60_000_123));
        var user = EntityFixture.AddUser(60_000_123);
        Stage.InitUserDialogCamera(m_dialogCamera);

        // The copy is found both in the entity registry and in the stage's m_Entity; the release
        // has to clear both, as checked below.
        var copy = Assert.IsType<DialogPlayerEntity>(Entities.GetEntity(10_000_123));
        Assert.Same(copy, Stage.m_Entity);
        Assert.Equal(LayerUtils.DialogLayer, copy.layerMask);
        _ = user;

        Stage.SetDialogCameraActive(m_dialogCamera, false);
        Assert.Null(Entities.GetEntity(10_000_123));
        Assert.False(m_dialogCamera.Enabled);

        // A second switch-off finds nothing to remove.
        Stage.SetDialogCameraActive(m_dialogCamera, false);
        Assert.Null(Stage.m_Entity);
    }

    [Fact]
    public void TheDialogCopyOnFootTakesTheTalkingStateOfTheSettings()
    {
        // The settings name the state by its number, and the state machine below must contain that
        // state for the copy to enter it.
        Configs.Configs[SettingMgr.mConfigName] = new CfgClientSettingConfig { common = new CfgCommonSetting { player_dialog_state_id = (int)EAniStateType.DuiHua } };
        var machine = new ConfFSMInfo { id = PlayerEntity.DefaultFsmId };
        // The standing state is offered as well, so ending in DuiHua shows that the setting
        // decided and not a lack of choice.
        machine.stateList.Add(new ConfFSMStateInfo { stateType = (int)EAniStateType.ZhanLi, animation = "stand" });
        machine.stateList.Add(new ConfFSMStateInfo { stateType = (int)EAniStateType.DuiHua, animation = "talk" });
        Configs.Add(PlayerEntity.DefaultFsmId, machine);
        EntityFixture.AddUser(60_000_123);
        Stage.InitUserDialogCamera(m_dialogCamera);
        var copy = (DialogPlayerEntity)Stage.m_Entity!;

        // The copy's state is read only after an entity update has run.
        UpdateEntities();
        Assert.Equal(EAniStateType.DuiHua, copy.stateManager?.curState);
    }
}
