/*
 * Checks that a UI element tied to an entity by its id is drawn over that entity's head from two
 * camera poses. For each pose the test saves a screenshot along with the pixel where the camera
 * projects the head, and compares the two once the window is closed. The entity stands still
 * throughout, so its head position is read once and used both for the blue box and for the
 * expected pixels.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Window;

/// <summary>
/// A UI mark kept over an entity's head in the real window: a red square on the main canvas stands on the blue box
/// drawn at the entity's head, and follows it when the camera moves. The screenshots are kept under build/shots/follow.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class EntityFollowWindowTests : WindowFixture
{
    private const int Width = 640;
    private const int Height = 360;
    private const int Npc = 20;

    [Fact]
    public void The_mark_stands_over_the_head_and_follows_it_as_the_camera_moves()
    {
        RenderSettings.AmbientLight = new Color(0.7f, 0.7f, 0.7f);
        UIRoot.Create();
        PanelCoreManager.GetInstance().OnInit();
        var npc = EntityFixture.Add<NPCEntity>(Npc, EEntityType.NPC, pos: new Vector3(1.5f, 0f, 0f));
        var head = npc.GetHeadPosition();
        Solid("Head", MeshPrimitives.Box(new Vector3(1.2f, 1.2f, 1.2f)), new Color(0.1f, 0.2f, 1f), head, 0);

        var mark = new SceneObject("Mark");
        // The main root is read only after the panel manager's OnInit, and the mark must be under
        // it to be drawn as part of the main canvas.
        mark.Transform.SetParent(PanelCoreManager.m_MainRootTrans, false);
        mark.AddComponent<RectTransform>().SizeDelta = new Vector2(24f, 24f);
        mark.AddComponent<Image>().Color = new Color(1f, 0f, 0f);
        var follow = mark.AddComponent<UIEntityFollow>();
        // The follower gets the entity's id and not a position, so the NPC has to be registered
        // under that id.
        follow.Init(Npc, 0f, 0f, 0f);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var shots = WindowSteps.ShotsFolder("follow");
        var seen = new List<(string Shot, Vector2 Head)>();
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            foreach (var (name, from, to) in (ReadOnlySpan<(string, Vector3, Vector3)>)[
                ("front", new Vector3(0f, 3f, -8f), new Vector3(0f, 1f, 0f)), ("side", new Vector3(-6f, 4f, -5f), new Vector3(-1f, 0f, 2f))])
            {
                camera.Transform.Position = from;
                camera.Transform.LookAt(to);
                // Frames run after each camera move let the mark catch up before the picture is
                // taken.
                WindowSteps.Frames(host, 3);
                var shot = Path.Combine(shots, "follow-" + name + ".png");
                host.RequestScreenshot(shot);
                Assert.True(host.RunFrame());
                // Projected inside the loop, while the camera still has the pose of this
                // screenshot; the next pass moves it.
                var screen = camera.WorldToScreenPoint(head);
                seen.Add((shot, new Vector2(screen.X, Height - screen.Y)));
            }
        }

        // Guards the test itself: a mark 24 wide reaches 12 from its centre, so with the heads
        // over 40 pixels apart a mark that stayed put could not pass both pictures.
        Assert.True(Vector2.Distance(seen[0].Head, seen[1].Head) > 40f, "the camera moves did not move the head on screen");
        foreach (var (shot, at) in seen)
        {
            using var image = new Screenshot(shot);
            var (x, y) = ((int)at.X, (int)at.Y);
            var centre = image.Average(x - 3, y - 3, x + 3, y + 3);
            Assert.True(centre.X > 0.8f && centre.Y < 0.3f && centre.Z < 0.3f, $"{shot}: no red mark over the head at ({x}, {y}): {centre}");

            // The box shows round the mark: blue a little beyond the mark's half-width on each side.
            var left = image.Average(x - 12, y - 1, x - 9, y + 1);
            var right = image.Average(x + 9, y - 1, x + 12, y + 1);
            // The strips lie 9 to 12 pixels from the centre and must be blue, not red, so this
            // also limits the mark's drawn width to about 18 pixels.
            Assert.True(left.Z > 0.4f && right.Z > 0.4f && left.X < 0.4f && right.X < 0.4f, $"{shot}: the head's box is not round the mark: {left} {right}");
        }
    }
}
