using System.Globalization;
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Login;

/// <summary>The demo's chat panel on its script: links, emotes, the run-time icon atlas, the greyed and the hold buttons.</summary>
[Collection(TestWorld.Collection)]
public sealed class ChatPanelDemoTests : PanelRoadFixture
{
    [Fact]
    public void A_name_link_opens_its_card_emotes_replace_their_quads_icons_pack_into_one_page_and_the_buttons_behave()
    {
        AtlasManager.Init();
        PanelCoreManager.GetInstance().ShowUIPanel("ChatPanel", true, string.Empty);
        var chat = Shown("ChatPanel");
        Stepping.StepUntil(() => AtlasManager.atlases is { } map && map.TryGetValue("item_icon", out var a) && a.heldCount == 8, "the bag's eight icons in the atlas");
        Assert.Single(AtlasManager.atlases!);

        var line = chat.Transform.Find("Frame/Lines/Line0")!.Owner.GetComponent<UGUIRichText>()!;
        Assert.Equal(["card_Tharian", "item_1001"], line.hrefInfos.Select(static h => h.name));
        Assert.Equal(["smile"], line.spriteTags.Select(static t => t.name));
        Assert.NotNull(line.spriteGraphic?.MainTexture);

        // The player's name, clicked where it is drawn.
        var ui = UiDriver.Headless();
        ui.Click(line, Normalised(line, line.hrefInfos[0].boxes[0].Center));
        HeadlessHost.Step();
        var card = chat.Transform.Find("Frame/Card")!.Owner;
        Assert.True(card.ActiveSelf, "the name's card did not open");
        Assert.Equal("Tharian", Label(chat, "Frame/Card/Name"));

        ui.Click(line, Normalised(line, line.hrefInfos[1].boxes[0].Center));
        HeadlessHost.Step();
        Assert.Equal("月刃 Moonblade", Label(chat, "Frame/Card/Name"));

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

        Allocations.AssertNone("a static frame of the chat panel with its links, emotes, outline, gradient and icons", Allocations.EmptyFrame, empty);
    }

    private static Vector2 Normalised(UGUIRichText text, Vector2 local)
    {
        var rect = text.RectTransform.Rect;
        return (local - new Vector2(rect.XMin, rect.YMin)) / new Vector2(rect.Width, rect.Height);
    }
}
