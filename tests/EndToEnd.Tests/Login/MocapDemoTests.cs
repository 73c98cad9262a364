using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Media;
using Tovrin.Engine;
using Tovrin.Sandbox.Http;

namespace Tovrin.Tests.Login;

/// <summary>
/// The demo's motion-capture screen on its script: the recording's clip comes from the sandbox's store and the
/// player on the backdrop moves by its frames, while the demo film plays in the screen's video widget.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class MocapDemoTests : PanelRoadFixture
{
    private const string Arm = "Bip001 R UpperArm";

    private readonly SandboxHttpServer m_http = new();

    protected override void Release()
    {
        m_http.Dispose();
        base.Release();
    }

    [Fact]
    public void The_player_moves_by_the_downloaded_recording_while_the_film_plays_in_the_widget()
    {
        Assert.NotNull(DemoVideoBuilder.Build(ResourcePath.persistentBundlePath));
        LuaManager.Current!.lua!.DoString($"MocapPanel.storeUrl = '{m_http.BaseUrl}{StorageService.DongbuPrefix}clip/'");

        PanelCoreManager.GetInstance().ShowUIPanel("MocapPanel", true, string.Empty);
        var panel = Shown("MocapPanel");
        var scenes = TovrinUISceneManager.GetInstance();
        Transform? arm = null;
        Stepping.StepUntil(() =>
        {
            Managers();
            arm = scenes.GetMulPlayerUIScene("ui_scene_wing")?.GetComponent<UISceneBg>()?.GetEntityObj()?.GetBoneByNameEx(Arm);
            return arm != null && Angle(arm) > 0.05f;
        }, "the backdrop's player to take up the recording", HeadlessHost.DefaultDelta);
        Assert.Equal(1, m_http.Hits(StorageService.DongbuPrefix + "clip/" + StorageService.DemoRecording + ".anim"));

        // The recording lifts the arm up to 1.2 rad and lowers it again each second, over and over: frames a tenth
        // of a second apart follow it.
        var video = panel.Transform.Find("Video")!.Owner.GetComponent<UIVideoWidget>()!;
        var angles = new List<float>();
        var pictures = new List<byte[]>();
        for (var i = 0; i < 25; i++)
        {
            for (var f = 0; f < 3; f++)
            {
                Frame();
            }

            angles.Add(Angle(arm!));
            if (i % 8 == 0)
            {
                pictures.Add(video.renderTexture!.Pixels.ToArray());
            }
        }

        Assert.InRange(angles.Max(), 1.0f, 1.25f);
        Assert.InRange(angles.Min(), 0f, 0.25f);
        Assert.True(angles.Zip(angles.Skip(10)).All(p => MathF.Abs(p.First - p.Second) < 0.2f), "the recording does not repeat each second: " + string.Join(", ", angles));

        // What the widget draws is the film's picture, a new one as the film runs.
        Assert.Same(video.renderTexture, video.mRawImage!.Texture);
        Assert.Contains(pictures[0], b => b != 0);
        Assert.Equal(pictures.Count, pictures.Distinct(new BytesComparer()).Count());
    }

    // The arm's turn from its rest, in radians.
    private static float Angle(Transform arm)
    {
        var q = arm.LocalRotation;
        return 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Normalize(q).W), 0f, 1f));
    }

    // A frame as the game root runs it, with the worker reads let finish: the engine's frame, then the models' assembly.
    private static void Frame()
    {
        Stepping.StepSettled();
        Managers();
    }

    private static void Managers()
    {
        ActorAssembleManager.GetInstance().DoUpdate(Time.DeltaTime);
        TovrinUISceneManager.GetInstance().DoUpdate(Time.DeltaTime);
    }

    private sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] obj) => obj.Length;
    }
}
