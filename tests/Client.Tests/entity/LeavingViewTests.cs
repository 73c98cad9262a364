using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.MsgHandle;

namespace Tovrin.Tests.Entity;

/// <summary>What the player sees of a character that leaves the view: its model, head bar (with its name) and shadow go in one frame.</summary>
[Collection(TestWorld.Collection)]
public sealed class LeavingViewTests : EntityFixtureBase
{
    private const int Wolf = 10;

    // One frame of the game's order: the characters' pass, then the network step, whose notice may take one of them away.
    private sealed class GameFrame : Component
    {
        public Action? Network;

        protected override void Update()
        {
            EntityManager.GetInstance().UpdateAllEntities(Tovrin.Engine.Time.GameTime, Tovrin.Engine.Time.DeltaTime);
            Network?.Invoke();
            Network = null;
        }
    }

    [Fact]
    public void A_character_leaving_view_takes_its_model_bar_and_shadow_in_the_same_frame()
    {
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        SimpleShadowMgr.ShowShadow(true);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1.5f, -4f);
        Creature(50);
        var wolf = AddCreature<NPCEntity>(Wolf, 50, pos: new Vector3(0, 0, 6f));
        Tovrin.Tests.Actor.ActorFixture.FinishJobs();
        var model = wolf.actorInstance!.Owner.GetComponentsInChildren<Renderer>().ToHashSet();
        Assert.NotEmpty(model);

        // The bar the head panel copies for it: a plate under the world-space head root, kept over the wolf's head.
        var root = new SceneObject("HeadInfo_Root");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var bar = new SceneObject("head_" + Wolf);
        bar.AddComponent<RectTransform>();
        bar.Transform.SetParent(root.Transform, false);
        var plate = new SceneObject("wolf_plate");
        plate.AddComponent<RectTransform>().SizeDelta = new Vector2(120, 16);
        plate.AddComponent<Image>();
        plate.Transform.SetParent(bar.Transform, false);
        bar.AddComponent<HeadInfoUpdater>().Init(Wolf);

        var frame = new SceneObject("Game").AddComponent<GameFrame>();
        (bool Model, bool Bar, int Shadows) Drawn()
        {
            HeadlessHost.Step();
            var drawsModel = backend.LastFrameCameras.SelectMany(c => c.Draws).Any(d => model.Contains(d.Renderer));
            var drawsBar = UiSystem.DrawList.Commands.Where(c => c.Kind == UiDrawCommandKind.Draw).SelectMany(c => c.Batch!.Renderers).Any(r => r.Owner == plate);
            return (drawsModel, drawsBar, SimpleShadowMgr.instance.shadowMesh!.blobRenderer!.BlobCount);
        }

        Drawn();
        Assert.Equal((true, true, 1), Drawn());

        // The scripts' removal of the bar's copy lands at the end of the frame; what this frame shows must agree.
        frame.Network = () => EntityMsgHandler.OnSceneEntityOutEyeshotNotify(0, new PBMsgSceneEntityOutEyeshotNotify { entity_id = [Wolf] });
        Assert.Equal((false, false, 0), Drawn());
    }
}
