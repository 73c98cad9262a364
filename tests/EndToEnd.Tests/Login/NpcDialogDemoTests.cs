using Tovrin.Engine;
using Tovrin.Engine.UI;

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
        // A full window: the HUD and the world's names and bars would print over the close-up.
        Assert.False(PanelManager.IsShowMainRoot() || PanelManager.allHeadActive, "the HUD or the head bars show over the close-up");

        Press(dialog, "Box/NextBtn");
        HeadlessHost.Step();
        Assert.False(PanelCoreManager.GetInstance().IsActiveAndEnabled("NpcDialogPanel"));
        Assert.False(camera.Enabled, "the dialog camera still draws");
        Assert.Null(SceneObject.Find(DialogManager.NpcModelPrefix + "3"));
        Assert.True(PanelManager.IsShowMainRoot() && PanelManager.allHeadActive, "the HUD or the head bars stay hidden after the dialog");
    }

    [Fact]
    public void The_speakers_line_types_itself_out_over_stepped_frames_and_the_script_hears_when_it_is_done()
    {
        CallLuaMethodManager.OpenNPCFunc(3, 1);
        var dialog = Shown("NpcDialogPanel");
        var line = dialog.Transform.Find("Box/Line")!.Owner.GetComponent<Text>()!;
        var drawn = new List<int>();
        var toldWhileTyping = false;
        for (var frame = 0; frame < 90; frame++)
        {
            HeadlessHost.Step(1f / 30f);
            drawn.Add(line.CanvasRenderer.Indices.Length / 6);
            toldWhileTyping |= drawn[^1] < line.Content.Length && ReadToTheEnd();
        }

        // Two triangles a character: it starts with a few, never takes one back and ends with the whole line.
        var whole = line.Content.Length;
        Assert.True(drawn[0] < whole / 4, $"{drawn[0]} of {whole} characters in the first frame");
        Assert.Equal(drawn.Order(), drawn);
        Assert.Equal(whole, drawn[^1]);
        Assert.True(drawn.Distinct().Count() > whole / 2, "the line came out in few jumps: " + string.Join(",", drawn.Distinct()));
        Assert.True(ReadToTheEnd() && !toldWhileTyping, "the script heard of the line's end at the wrong time");
    }

    // The scripts keep the host's last call of each name: the typewriter's end tells them the line is all out.
    private static bool ReadToTheEnd() => LuaManager.Current!.lua!.DoString("return CallMethodFromHost.kept.CurContextPlayEnd ~= nil")[0] is true;

    [Fact]
    public void A_task_dialog_at_the_scout_shows_the_tasks_own_line_until_the_player_goes_on()
    {
        // As the automation's task dialog calls it on arrival: the demo task's report to the scout.
        CallLuaMethodManager.StopDialogAction(3, 1);
        var dialog = Shown("NpcDialogPanel");
        Assert.Equal("斥候", Label(dialog, "Box/Name"));
        Assert.Contains("风铃草收到了", Label(dialog, "Box/Line"), StringComparison.Ordinal);

        Press(dialog, "Box/NextBtn");
        HeadlessHost.Step();
        Assert.False(PanelCoreManager.GetInstance().IsActiveAndEnabled("NpcDialogPanel"));

        // The line was the task's: the scout's own comes back with its next talk.
        CallLuaMethodManager.OpenNPCFunc(3, 1);
        Assert.DoesNotContain("风铃草收到了", Label(Shown("NpcDialogPanel"), "Box/Line"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_dialog_stage_runs_the_graphics_profile_on_one_of_its_two_cameras_as_anti_aliasing_chooses()
    {
        // The game root puts the switches on the main camera; this road runs without the root.
        if (Camera.Main is null)
        {
            new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        }

        PlatformServices.OnUpdate();

        // Bloom on, as the settings' script setter puts it: the switches build their profile from the demo's names.
        SystemSettingManager.SetBloom(true);
        Stepping.StepUntil(() => GraphicToggleSetting.instance?.GetCurProfile() is not null, "the graphics profile");
        var profile = GraphicToggleSetting.instance!.GetCurProfile()!;
        Assert.True(profile.Bloom.Enabled, "the demo's profile has no bloom");
        var on = (Hdr: true, Drawn: true, Profile: (PostProcessingProfile?)profile);
        var off = (Hdr: false, Drawn: false, Profile: (PostProcessingProfile?)null);

        (int Anti, bool Allowed, (bool, bool, PostProcessingProfile?) Creature, (bool, bool, PostProcessingProfile?) Background)[] cases =
        [
            (2, true, off, on),
            (0, true, on, off),
            (2, false, off, off),
        ];
        try
        {
            foreach (var (anti, allowed, creature, background) in cases)
            {
                SystemSettingManager.SetAntiLevel(anti);
                DialogCameraPost.mUseCameraPost = allowed;
                CallLuaMethodManager.OpenNPCFunc(3, 1);
                var dialog = Shown("NpcDialogPanel");
                var stage = dialog.Transform.Find("Stage")!;
                var creatureCamera = stage.Owner.GetComponent<Camera>()!;
                var backgroundCamera = stage.Find("Background")!.Owner.GetComponent<Camera>()!;
                Assert.True(backgroundCamera.Owner.ActiveInHierarchy && backgroundCamera.Enabled, "the background camera is off");
                Assert.True(backgroundCamera.Depth < creatureCamera.Depth, "the background camera draws over the creature");
                Assert.Equal((anti, allowed, creature, background), (anti, allowed, PostOf(creatureCamera), PostOf(backgroundCamera)));

                // Closed, neither camera's image goes through the profile any more.
                Press(dialog, "Box/NextBtn");
                HeadlessHost.Step();
                Assert.All((Camera[])[creatureCamera, backgroundCamera], c => Assert.Equal((false, (PostProcessingProfile?)null), (PostOf(c).Drawn, PostOf(c).Profile)));
            }
        }
        finally
        {
            DialogCameraPost.mUseCameraPost = true;
        }
    }

    // What the renderer takes from a camera: its HDR, whether its image goes through the post stack, and the profile.
    private static (bool Hdr, bool Drawn, PostProcessingProfile? Profile) PostOf(Camera camera)
    {
        var post = camera.Owner.GetComponent<PostProcessingBehaviour>();
        return (camera.AllowHDR, camera.ImageEffect is CameraImageStack, post is { IsActive: true } ? post.Profile : null);
    }
}
