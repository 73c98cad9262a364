using Tovrin.Engine;

namespace Tovrin.Tests.Login;

/// <summary>The demo's NPC dialog on its script: reaching an NPC plays its dialog with the speaker in close-up.</summary>
[Collection(TestWorld.Collection)]
public sealed class NpcDialogDemoTests : PanelRoadFixture
{
    [Fact]
    public void Reaching_the_scout_shows_its_line_on_the_dialog_stage_until_the_player_goes_on()
    {
        // As the automation's talk calls it on arrival.
        CallLuaMethodManager.OpenNPCFunc(3, 1);
        var dialog = Shown("NpcDialogPanel");
        Assert.Equal("斥候", Label(dialog, "Box/Name"));
        Assert.Contains("野狼", Label(dialog, "Box/Line"), StringComparison.Ordinal);

        // The stage: the dialog camera draws the scout's close-up model on the dialog layer, the world camera nothing.
        var camera = dialog.Transform.Find("Stage")!.Owner.GetComponent<Camera>()!;
        Stepping.StepUntil(() => SceneObject.Find(DialogManager.NpcModelPrefix + "3") is not null, "the scout on the dialog stage");
        var model = SceneObject.Find(DialogManager.NpcModelPrefix + "3")!;
        Assert.True(camera.Owner.ActiveInHierarchy && camera.Enabled, "the dialog camera is off");
        Assert.Equal(LayerUtils.DialogLayer, model.Layer);
        Assert.NotEqual(0, camera.CullingMask & (1 << model.Layer));
        Assert.True(System.Numerics.Vector3.Distance(camera.Transform.Position, model.Transform.Position) < 3f, "the camera is not before the speaker");

        Press(dialog, "Box/NextBtn");
        HeadlessHost.Step();
        Assert.False(PanelCoreManager.GetInstance().IsActiveAndEnabled("NpcDialogPanel"));
        Assert.False(camera.Enabled, "the dialog camera still draws");
        Assert.Null(SceneObject.Find(DialogManager.NpcModelPrefix + "3"));
    }
}
