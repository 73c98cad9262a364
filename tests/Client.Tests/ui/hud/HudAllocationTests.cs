using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>
/// Under a moving camera, 50 followers placed over their characters' heads and a frame of 50 head bars with the 20
/// pooled floating texts allocate nothing after the warm-up.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class HudAllocationTests : IDisposable
{
    private const int Characters = 50;
    private readonly TestWorld m_world = new();
    private Transform m_camera = null!;
    private int m_frame;

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void FollowersUnderAMovingCameraAllocateNothing()
    {
        UIRoot.Create();
        PanelCoreManager.GetInstance().OnInit();
        Camera();
        var followers = new UIEntityFollow[Characters];
        for (int i = 0; i < Characters; i++)
        {
            EntityFixture.Add<CharacterEntity>(100 + i, EEntityType.NPC, pos: At(i));
            followers[i] = new SceneObject("mark" + i).AddComponent<UIEntityFollow>();
            followers[i].Init(100 + i, 0f, 0.5f, 0f);
        }

        Allocations.AssertNone(
            "50 followers",
            () =>
            {
                MoveCamera();
                foreach (var follower in followers)
                {
                    follower.UpdatePosition();
                }
            },
            MoveCamera);
    }

    [Fact]
    public void HeadBarsAndPooledTextsAllocateNothing()
    {
        long empty = Allocations.Total(Frame);
        Camera();
        EntityFixture.AddUser(1);
        for (int i = 0; i < Characters; i++)
        {
            EntityFixture.Add<CharacterEntity>(100 + i, EEntityType.NPC, pos: At(i));
            new SceneObject("bar" + i).AddComponent<HeadInfoUpdater>().Init(100 + i);
        }

        var panel = new SceneObject("HeadNamePanel");
        var window = new SceneObject("Window");
        window.Transform.SetParent(panel.Transform, false);
        var template = new SceneObject("DynamicTemplate");
        template.Transform.SetParent(window.Transform, false);
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(template.Transform, false);
        mid.AddComponent<RectTransform>();
        mid.AddComponent<Text>();
        var texts = panel.AddComponent<UIHeadNamePanel>();
        HeadlessHost.Step();

        // Twenty texts that follow their entities and never end.
        var following = new HeadBarInfo { m_IsFollowUser = true };
        for (int i = 0; i < UIHeadNamePanel.MAX_CREATE_COUNT; i++)
        {
            HeadInfoManager.GetInstance().ShowBattleTextInfo(100 + i, EShowTextType.UserNormalAttack, "1520", 0f, "");
        }

        ClientEventManager.GetInstance().Update();
        foreach (var item in texts.activeItems)
        {
            item.onAnimEndDelegate = null;
            item.headBarInfo = following;
        }

        Allocations.AssertNone("50 head bars and 20 floating texts", Frame, empty);
        Assert.Equal(UIHeadNamePanel.MAX_CREATE_COUNT, texts.activeItems.Count);
    }

    private static Vector3 At(int i) => new((i % 10) * 2f, 0f, 10f + ((i / 10) * 2f));

    private void Camera()
    {
        var camera = new SceneObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        m_camera = camera.Transform;
    }

    private void MoveCamera() => m_camera.Position = new Vector3(MathF.Sin(m_frame++ * 0.01f), 2f, -5f);

    private void Frame()
    {
        if (m_camera is not null)
        {
            MoveCamera();
        }

        HeadlessHost.Step(1f / 30f);
    }
}
