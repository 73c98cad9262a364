using System.Globalization;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Login;

/// <summary>The demo's chat panel on its script: the run-time icon atlas, the greyed and the hold buttons, its place over the HUD.</summary>
[Collection(TestWorld.Collection)]
public sealed class ChatPanelDemoTests : PanelRoadFixture
{
    [Fact]
    public void Icons_pack_into_one_page_and_the_buttons_behave()
    {
        AtlasManager.Init();
        PanelCoreManager.GetInstance().ShowUIPanel("ChatPanel", true, string.Empty);
        var chat = Shown("ChatPanel");
        Stepping.StepUntil(() => AtlasManager.atlases is { } map && map.TryGetValue("item_icon", out var a) && a.heldCount == 8, "the bag's eight icons in the atlas");
        Assert.Single(AtlasManager.atlases!);

        var ui = UiDriver.Headless();
        var buy = chat.Transform.Find("Frame/BuyBtn")!.Owner.GetComponent<Button>()!;
        Assert.False(buy.Interactable);
        Assert.Equal(1f, buy.Owner.GetComponent<Image>()!.MaterialForRendering!.GetFloat("_ImageGray"));

        // A tap steps once; held, the plus button counts on; the minus button never goes below one.
        var plus = chat.Transform.Find("Frame/Plus")!.Owner;
        ui.Click(plus);
        Assert.Equal("2", Label(chat, "Frame/Amount"));
        ui.Hold(plus, 1f);
        var held = int.Parse(Label(chat, "Frame/Amount"), CultureInfo.InvariantCulture);
        Assert.True(held > 10, $"the amount is {held} after a one-second hold");
        ui.Hold(chat.Transform.Find("Frame/Minus")!.Owner, 3f);
        Assert.Equal("1", Label(chat, "Frame/Amount"));

        Press(chat, "Frame/CloseBtn");
        HeadlessHost.Step();
        Assert.False(PanelCoreManager.GetInstance().IsActiveAndEnabled("ChatPanel"));
        Assert.DoesNotContain(Logs.Entries, static e => e.Level >= LogLevel.Warning && e.Message.Contains("chatpanel", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_static_frame_of_the_open_chat_panel_allocates_nothing()
    {
        long empty = Allocations.Total(Allocations.EmptyFrame);
        AtlasManager.Init();
        PanelCoreManager.GetInstance().ShowUIPanel("ChatPanel", true, string.Empty);
        Shown("ChatPanel");
        Stepping.StepUntil(() => AtlasManager.atlases is { } map && map.TryGetValue("item_icon", out var a) && a.heldCount == 8, "the bag's eight icons in the atlas");

        // Every read the panel started has come in: on a busy machine one still under way would land in the frames counted.
        Stepping.StepSettled(3);

        // The opening's last one-time work (its icons' and emotes' first layouts, done as they arrive) ends within a
        // few milliseconds, which on a busy machine runs past the frames the count warms up with: the claim is about
        // the frames after it, so the count starts once 30 frames in a row allocated nothing.
        int quiet = 0;
        for (int frame = 0; frame < 900 && quiet < 30; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            HeadlessHost.Step();
            quiet = GC.GetAllocatedBytesForCurrentThread() == before ? quiet + 1 : 0;
        }

        Assert.True(quiet >= 30, "the open chat panel allocated within every 30 frames of 900");
        Allocations.AssertNone("a static frame of the chat panel with its links, emotes, outline, gradient and icons", Allocations.EmptyFrame, empty);
    }

    [Fact]
    public void Over_the_hud_the_chat_panel_takes_every_press_it_is_drawn_over()
    {
        // The chat panel (a higher layer) stands over the HUD's buttons: wherever both have something to hit, the
        // chat panel's element is the front hit, so a press on its close button never reaches a HUD button under it.
        AtlasManager.Init();
        PanelCoreManager.GetInstance().ShowUIPanel("MainInterfacePanel", true, string.Empty);
        var hud = Shown("MainInterfacePanel");
        PanelCoreManager.GetInstance().ShowUIPanel("ChatPanel", true, string.Empty);
        var chat = Shown("ChatPanel");

        var system = EventSystem.Current!;
        var results = new List<RaycastResult>();
        int shared = 0, wrong = 0;
        var firstWrong = string.Empty;
        for (var y = 0; y < Screen.Height; y += 4)
        {
            for (var x = 0; x < Screen.Width; x += 4)
            {
                system.RaycastAll(new PointerEventData(system) { Position = new Vector2(x, y) }, results);
                var onChat = results.FindIndex(r => r.GameObject!.Transform.IsChildOf(chat.Transform));
                var onHud = results.FindIndex(r => r.GameObject!.Transform.IsChildOf(hud.Transform));
                if (onChat < 0 || onHud < 0)
                {
                    continue;
                }

                shared++;
                if (onHud < onChat && wrong++ == 0)
                {
                    firstWrong = $"({x}, {y}): {UiDriver.PathOf(results[onHud].GameObject)} before {UiDriver.PathOf(results[onChat].GameObject)}";
                }
            }
        }

        Assert.True(shared > 1000, $"the chat panel covers only {shared} sampled points of the HUD");
        Assert.True(wrong == 0, $"{wrong} points hit the HUD before the chat panel, first {firstWrong}");

        // The close button where it overlaps a HUD button: the press closes the chat and nothing else.
        var close = chat.Transform.Find("Frame/CloseBtn")!.Owner.GetComponent<RectTransform>()!;
        var under = hud.GetComponentsInChildren<Button>().Select(static b => b.Owner.GetComponent<RectTransform>()!)
            .FirstOrDefault(b => Overlap(close, b) is not null);
        Assert.NotNull(under);
        var clicks = 0;
        under.Owner.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        var at = Overlap(close, under)!.Value;
        UiDriver.Headless().Click(close.Owner, Normalised(close, at));
        HeadlessHost.Step();
        Assert.False(PanelCoreManager.GetInstance().IsActiveAndEnabled("ChatPanel"));
        Assert.Equal(0, clicks);
    }

    // The middle of the screen rectangle two elements share, if they do.
    private static Vector2? Overlap(RectTransform a, RectTransform b)
    {
        var (amin, amax) = ScreenBox(a);
        var (bmin, bmax) = ScreenBox(b);
        var min = Vector2.Max(amin, bmin);
        var max = Vector2.Min(amax, bmax);
        return max.X - min.X > 4 && max.Y - min.Y > 4 ? (min + max) / 2 : null;
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    private static Vector2 Normalised(RectTransform rect, Vector2 screen)
    {
        var (min, max) = ScreenBox(rect);
        return (screen - min) / (max - min);
    }
}
