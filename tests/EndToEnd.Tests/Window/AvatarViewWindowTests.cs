using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Window;

/// <summary>
/// A UI avatar view in the real window: a demo NPC built far below the world is drawn by the view's own camera into
/// the render texture its raw image shows, over a white backdrop in the middle of the screen. The screenshot is kept
/// under build/shots/avatar.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class AvatarViewWindowTests : WindowFixture
{
    private const int Width = 640;
    private const int Height = 360;
    private const int Side = 240;

    [Fact]
    public void A_demo_npc_is_drawn_into_the_views_raw_image_and_nowhere_else()
    {
        StartDemoContent();
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        RenderSettings.AmbientLight = new Color(0.6f, 0.6f, 0.6f);
        new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Mathematics.Euler(30f, 160f, 0f);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var back = Child(canvas, "Back");
        back.AddComponent<Image>().Color = new Color(1f, 1f, 1f);
        var view = Child(canvas, "Avatar");
        Child(view, "RenderTexture");
        var avatar = view.AddComponent<TovrinUIAvatar>();

        // Demo avatar row 1 frames a standing figure from the front.
        avatar.ShowAvatarByNpcID(1, false, null);
        avatar.SetAvatarProperty(1);
        var model = avatar.actorInstance!;
        Assert.Equal((0, -2000f), (avatar.avatarIndex, model.Transform.Position.Y));

        var shots = WindowSteps.ShotsFolder("avatar");
        var shot = Path.Combine(shots, "avatar-view.png");
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            var loaded = false;
            for (var frame = 0; frame < 600 && !loaded; frame++)
            {
                ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
                loaded = model.actorResLoadType == EActorResLoadType.EActorResLoad_Success;
                host.RunFrame();
            }

            Assert.True(loaded, "the view's model did not load");
            WindowSteps.Frames(host, 20);
            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
        }

        using var image = new Screenshot(shot);
        int x0 = (Width - Side) / 2, y0 = (Height - Side) / 2;
        var inside = image.Region(x0, y0, x0 + Side, y0 + Side);
        var figure = inside.Count(static p => ((p >> 16) & 0xFF) + ((p >> 8) & 0xFF) + (p & 0xFF) < 600);

        // The model covers part of the square and leaves the white backdrop around it; the screen outside is not white.
        Assert.True(figure > Side * Side / 50, $"the model is not drawn in the view: {figure} pixels");
        Assert.True(figure < Side * Side * 3 / 4, $"the view is not transparent around the model: {figure} pixels");
        Assert.True(image.Average(x0, y0, x0 + 10, y0 + 10).X > 0.9f, "the view's corner does not show the backdrop");
        Assert.True(image.Average(0, 0, 40, 40).X < 0.9f, "something white outside the view");
        Assert.True(image.DistinctColours(x0, y0, x0 + Side, y0 + Side) > 30, "the model is a flat shape");
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(Side, Side);
        if (name == "RenderTexture")
        {
            obj.AddComponent<RawImage>();
        }

        return obj;
    }
}
