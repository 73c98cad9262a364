using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Testing;

/// <summary>
/// The HUD's frames with 50 characters on screen under a moving camera (<see cref="MovingCamera"/>), which the HUD
/// gates and the HUD benchmarks both run: <see cref="HeadBars"/> and <see cref="Followers"/>.
/// </summary>
public static class HudScenarios
{
    public const int Characters = 50;

    /// <summary>Where character <paramref name="i"/> stands: in rows of ten before the camera.</summary>
    public static Vector3 At(int i) => new((i % 10) * 2f, 0f, 10f + ((i / 10) * 2f));

    /// <summary>The head-name panel with the one text template its floating texts are copied from, through its first frame.</summary>
    public static UIHeadNamePanel FloatingTextPanel()
    {
        var go = new SceneObject("HeadNamePanel");
        var window = new SceneObject("Window");
        window.Transform.SetParent(go.Transform, false);
        var template = new SceneObject("DynamicTemplate");
        template.Transform.SetParent(window.Transform, false);
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(template.Transform, false);
        mid.AddComponent<RectTransform>();
        mid.AddComponent<Text>();
        var panel = go.AddComponent<UIHeadNamePanel>();
        HeadlessHost.Step();
        return panel;
    }

    /// <summary>The characters, ids from 100.</summary>
    internal static void AddCharacters(Action<int>? each = null)
    {
        for (int i = 0; i < Characters; i++)
        {
            EntityFixture.Add<CharacterEntity>(100 + i, EEntityType.NPC, pos: At(i));
            each?.Invoke(i);
        }
    }

    /// <summary>
    /// The characters' head bars placed, scaled and turned to the camera, and the 20 pooled floating texts following
    /// their entities: a frame is the camera moved and the engine's frame.
    /// </summary>
    public sealed class HeadBars
    {
        /// <summary>The camera, the local player, the characters with their bars and the head-name panel with its texts.</summary>
        public HeadBars()
        {
            Camera = new MovingCamera();
            EntityFixture.AddUser(1);
            AddCharacters(i => new SceneObject("bar" + i).AddComponent<HeadInfoUpdater>().Init(100 + i));

            Texts = FloatingTextPanel();

            // Twenty texts that follow their entities and never end (no clip would end them at once: they are put back).
            var following = new HeadBarInfo { m_IsFollowUser = true };
            for (int i = 0; i < UIHeadNamePanel.MAX_CREATE_COUNT; i++)
            {
                HeadInfoManager.GetInstance().ShowBattleTextInfo(100 + i, EShowTextType.UserNormalAttack, "1520", 0f, "");
            }

            ClientEventManager.GetInstance().Update();
            foreach (var item in Texts.activeItems)
            {
                item.onAnimEndDelegate = null;
                item.headBarInfo = following;
            }
        }

        public MovingCamera Camera { get; }

        /// <summary>The head-name panel; its live texts are the floating ones.</summary>
        public UIHeadNamePanel Texts { get; }

        /// <summary>The frame without the camera: what the bars and texts do in it.</summary>
        public static void Work() => HeadlessHost.Step(1f / 30f);

        public void Frame()
        {
            Camera.Move();
            Work();
        }
    }

    /// <summary>Fifty UI elements kept over their characters' heads on the main canvas, each projected and placed every frame.</summary>
    public sealed class Followers
    {
        private readonly UIEntityFollow[] m_followers = new UIEntityFollow[Characters];

        /// <summary>The UI root and its panels, the camera, the characters and a follower over each.</summary>
        public Followers()
        {
            UIRoot.Create();
            PanelCoreManager.GetInstance().OnInit();
            Camera = new MovingCamera();
            AddCharacters(i =>
            {
                m_followers[i] = new SceneObject("mark" + i).AddComponent<UIEntityFollow>();
                m_followers[i].Init(100 + i, 0f, 0.5f, 0f);
            });
        }

        public MovingCamera Camera { get; }

        /// <summary>The frame without the camera: every follower placed.</summary>
        public void Work()
        {
            foreach (var follower in m_followers)
            {
                follower.UpdatePosition();
            }
        }

        public void Frame()
        {
            Camera.Move();
            Work();
        }
    }
}
