using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Http;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Net.Http;
using Tovrin.Tests.Resource;

namespace Tovrin.Tests.Login;

/// <summary>
/// Role selection of a role with a motion-capture recording, against the sandbox's store: the recording uploaded and
/// ready there, the role's preview downloads its clip and plays it on the scripts' recording machine; a role picked
/// while the clip was still on its way does not get it.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class RoleMotionCaptureTests : HttpFixture, IDisposable
{
    private const int RecordingMachine = 70001;

    private readonly ResourceFixture m_content;
    private readonly ActorFixture m_actors = new();
    private readonly List<object?[]> m_asked = [];

    public RoleMotionCaptureTests()
    {
        m_content = new ResourceFixture(DataFolder, PackagedFolder);
        DemoTables.OpenWithActors(m_content);
        YqSDKCallback.InitCallback();
        ScriptCalls.AnswerCalls((_, function, args) =>
        {
            if (function != "GetDongbuSimpleAniFsm")
            {
                return null;
            }

            m_asked.Add(args);
            return [(double)RecordingMachine, 0d];
        });
    }

    void IDisposable.Dispose()
    {
        m_actors.Dispose();
        m_content.Dispose();
        Dispose();
    }

    private static LoginManager Login => LoginManager.GetInstance();

    // The uploads run on a thread of their own: frames keep to real time until they answer.
    private static void Live(Func<bool> done, string what) => Assert.True(Tovrin.Testing.Stepping.StepUntilLive(done, 0.1f), what);

    // Frames, each once the downloads and content reads under way have finished, with the models' assembly (the
    // game root's manager, absent here), until done.
    private static void Until(Func<bool> done, string what)
    {
        for (var i = 0; i < 300 && !done(); i++)
        {
            Frame();
            ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
        }

        Assert.True(done(), what);
    }

    /// <summary>A recording uploaded to the store and polled until ready: its file id and the clip's address.</summary>
    private (string FileId, string ClipUrl) ReadyRecording()
    {
        Server.Storage.PollsUntilReady = 0;
        var video = Path.Combine(DataFolder, "recorded.mp4");
        File.WriteAllBytes(video, [1, 2, 3, 4, 5, 6, 7, 8]);
        string? uploaded = null, status = null;
        DongbuManager.OnRequestUploadFile(Url(StorageService.DongbuPrefix + "upload"), "video", video, ["role"], ["7"], text => uploaded = text);
        Live(() => uploaded != null, "the upload got no answer");
        var fileId = System.Text.Json.JsonDocument.Parse(uploaded!).RootElement.GetProperty("file_id").GetString()!;
        DongbuManager.RequestDongbuVideoStatus(Url(StorageService.DongbuPrefix + "status"), ["file_id"], [fileId], text => status = text);
        Live(() => status != null, "the status poll got no answer");
        using var ready = System.Text.Json.JsonDocument.Parse(status!);
        Assert.Equal("ready", ready.RootElement.GetProperty("status").GetString());
        return (fileId, ready.RootElement.GetProperty("anim_url").GetString()!);
    }

    private static void Roles(string fileId, string clipUrl)
    {
        var roles = new PBAccRoleList4Login();
        roles.acc_role.Add(new PBAccRole4Login
        {
            role_id = 7,
            role_name = "舞者",
            style = 1,
            shenbing_id = 1001,
            gender_id = 1,
            role_lv = 20,
            occup_id = 1,
            role_dongbu = new PBRoleDongbuView { file_id = fileId, action_url = clipUrl, model_id = "m1" },
        });
        roles.acc_role.Add(new PBAccRole4Login { role_id = 8, role_name = "行者", style = 1, shenbing_id = 1001, gender_id = 1, role_lv = 9, occup_id = 1 });
        Login.SetRoleList(roles);
    }

    [Fact]
    public void The_selected_role_downloads_its_recording_and_plays_it_on_the_recording_machine()
    {
        var (fileId, clipUrl) = ReadyRecording();
        Roles(fileId, clipUrl);
        var clipPath = StorageService.DongbuPrefix + "clip/" + fileId + ".anim";

        Assert.Equal(0, Login.OnSelectRole(0));
        var model = Login.selRoleInstance!;
        Assert.NotNull(model);
        Assert.Equal([1, 1001, 1, 0, "m1"], Assert.Single(m_asked));
        Assert.Equal((fileId, RecordingMachine), (Login.selRolePlayAnimFileID, Login.selRoleSimpleAniFsmID));

        // The clip comes from the store once; the preview then plays it as the machine's first state.
        Until(() => model.IsAnimationPlaying(fileId, 1), "the preview never played its recording");
        Assert.Equal(1, Server.Hits(clipPath));
        Assert.Equal(["Bip001 R UpperArm"], ActorAnimResManager.instance.LoadDongbuAnim(fileId, model.Owner)!.TrackPaths);

        // Picked again, the stored clip plays without a request.
        Login.OnSelectRole(1);
        Login.OnSelectRole(0);
        var again = Login.selRoleInstance!;
        Until(() => again.IsAnimationPlaying(fileId, 1), "the stored recording did not play");
        Assert.Equal(1, Server.Hits(clipPath));
    }

    [Fact]
    public void A_recording_that_arrives_after_another_role_was_picked_is_not_played()
    {
        var (fileId, clipUrl) = ReadyRecording();
        Roles(fileId, clipUrl);

        // The clip is asked for at the first pick and can only arrive in a later frame.
        Login.OnSelectRole(0);
        Login.OnSelectRole(1);
        var other = Login.selRoleInstance!;
        Until(() => File.Exists(ResourceConst.GetDongbuAnimPath(fileId)), "the recording never arrived");
        Until(() => other.actorResLoadType == EActorResLoadType.EActorResLoad_Success, "the other role's preview did not load");

        Assert.Same(other, Login.selRoleInstance);
        Assert.False(other.IsAnimationPlaying(fileId, 1));
        Assert.Equal((string.Empty, 0), (Login.selRolePlayAnimFileID, Login.selRoleSimpleAniFsmID));
    }
}
