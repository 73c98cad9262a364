using System.Numerics;
using Tovrin.Engine;
using Tovrin.Tests.World;

namespace Tovrin.Tests.Window;

/// <summary>
/// The demo wings in the real window against the sandbox: put on with the command the HUD's button sends, they hang
/// on the player's back, and in flight their cycle stops with them shown. The screenshots are kept in
/// build/shots/companions.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class CompanionWindowTests : CombatRoadFixture
{
    private const int Width = 1280;
    private const int Height = 720;

    public CompanionWindowTests()
        : base(new Vector3(14f, 0f, 6f))
    {
        // What the demo's scripts do with the wing notice (content/lua/Logic/Companions.lua).
        Tovrin.Net.NetManager.GetInstance().Register<PBProto.PBMsgSceneWingChangeNotify>((int)PBProto.SCENE_MOD_MSGID.MSGID_SCENE_WING_CHANGE_NOTIFY,
            (_, pb) => CallHostFromLua.OnWingChange(pb!.entity_id, pb.wing_id));
    }

    [Fact]
    public void The_wings_hang_on_the_players_back_and_stay_shown_in_flight()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        BuiltinResources.Root = Path.Combine(Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory)!, "Resources");
        TovrinGame.is_playing = true;
        var (user, _) = ReachTheFirstWolf();
        Assert.True(StepUntil(() => user.actorInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success, 900), "the player's model");
        var rig = CameraControl.CreateRig();
        rig.AdoptSceneCamera();
        rig.SetCameraState("Normal", true);

        var keep = WindowSteps.ShotsFolder("companions");
        string Shot(string name) => Path.Combine(keep, "companions-" + name);
        using var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false });
        Assert.True(host.Open());
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.RunFrame();
            }
        }

        Tovrin.Net.NetManager.GetInstance().Send((int)PBProto.CORE_MOD_MSGID.MSGID_CORE_GM_CMD_REPORT, new PBProto.PBMsgGMCmdReport { command = "wing" });
        var wings = user.wingModule!;
        for (var i = 0; i < 600 && wings.wingInstance?.actorResLoadType is not EActorResLoadType.EActorResLoad_Success; i++)
        {
            Frames(1);
        }

        Assert.True(wings.wingInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success, "the wings never loaded");
        user.SetFlyStatus(PBProto.EFlyStateType.EFlyState_Fly, false, false);
        Frames(60);
        host.RequestScreenshot(Shot("wings-in-flight.png"));
        Frames(2);

        // In flight the wings are shown, whatever their ground cycle was doing.
        Assert.True(wings.wingInstance!.Owner.ActiveInHierarchy, "the wings are hidden in flight");
        using var shot = new Screenshot(Shot("wings-in-flight.png"));
        Assert.True(shot.DistinctColours(440, 160, 840, 560) > 8, "nothing drawn round the player");
    }
}
