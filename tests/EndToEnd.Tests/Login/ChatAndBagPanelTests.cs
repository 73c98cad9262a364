using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Sandbox.Bag;
using Tovrin.Sandbox.Chat;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Tests.Login;

/// <summary>
/// The demo's chat and bag on their scripts, in the game against the sandbox with its item rows: another player's
/// lines in the chat panel's recycled list and the player's own reaching them; the bag's items under tabs, with tips,
/// use and sale by button and by drag; the HUD's experience line and notices.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class ChatAndBagPanelTests : PanelRoadFixture
{
    private long m_chatTicks;

    public ChatAndBagPanelTests()
        : base(new SandboxScenes(DemoContentFolder), new SceneSpawns(new Dictionary<int, IReadOnlyList<CreatureSpawn>>()))
    {
        AtlasManager.Init();
    }

    [Fact]
    public void Two_players_see_each_others_lines_with_links_and_emotes_and_a_long_talk_keeps_few_item_objects()
    {
        // Each line three seconds after the one before: the rate limit lets every one through.
        Scene.Chat.Clock = () => Interlocked.Increment(ref m_chatTicks) * 3.0;
        ReachGame("chatter");
        using var peer = SandboxPeer.Enter(Scene, Accounts, "friend");
        PanelCoreManager.GetInstance().ShowUIPanel("ChatPanel", true, string.Empty);
        var chat = Shown("ChatPanel");

        Say(peer, "看 look <a href=item_5>[Moonblade]</a> <quad name=smile size=30 width=1/>");
        Stepping.StepUntil(() => Lines(chat).Count == 1, "the friend's line in the list");
        var line = Lines(chat)[0];
        Assert.Contains("friend_r", line.Content, StringComparison.Ordinal);
        Assert.Equal(["card_" + peer.RoleId, "item_5"], line.hrefInfos.Select(static h => h.name));
        Assert.Equal(["smile"], line.spriteTags.Select(static t => t.name));
        Stepping.StepUntil(() => line.spriteGraphic?.MainTexture != null, "the emotes' texture");

        // The speaker's name and the item, clicked where they are drawn, open their cards.
        var ui = UiDriver.Headless();
        ui.Click(line, Normalised(line, line.hrefInfos[0].boxes[0].Center));
        HeadlessHost.Step();
        Assert.True(chat.Transform.Find("Frame/Card")!.Owner.ActiveSelf, "the name's card did not open");
        Assert.Equal(("friend_r", "Lv 1"), (Label(chat, "Frame/Card/Name"), Label(chat, "Frame/Card/Info")));
        ui.Click(line, Normalised(line, line.hrefInfos[1].boxes[0].Center));
        HeadlessHost.Step();
        Assert.Equal("Moonblade", Label(chat, "Frame/Card/Name"));
        Press(chat, "Frame/Card");

        // The player types a line and sends it: the friend hears it from the player's role, and both lists show it.
        ui.Click(Field(chat, "Frame/Input"));
        ui.Type("hi <b>friend</b>");
        Press(chat, "Frame/SendBtn");

        // The send button answers the click with its sparks, drawn over the button.
        var sendFx = chat.Transform.Find("Frame/SendBtn/Fx")!.Owner.GetComponent<UIFxController>()!;
        Assert.True(Stepping.StepUntil(() => sendFx.particleGraphic?.DrawnParticleCount > 0, dt: 0.02f), "the send button's sparks are not drawn");
        Stepping.StepUntil(() => peer.All<PBMsgChatBroadcast>((int)CHAT_MOD_MSGID.MSGID_CHAT_BROADCAST).Count == 2, "the player's line at the friend");
        var heard = peer.All<PBMsgChatBroadcast>((int)CHAT_MOD_MSGID.MSGID_CHAT_BROADCAST)[1];
        Assert.Equal((Login.currentRole!.role_id, "hi <b>friend</b>"), (heard.chat_speaker.speaker_maindata.role_id, heard.chat_content.chat_content));
        Stepping.StepUntil(() => Lines(chat).Count == 2, "the player's own line");
        Assert.Equal(string.Empty, Field(chat, "Frame/Input").Text);

        // The near channel reaches the friend in the same scene.
        Press(chat, "Frame/ChannelBtn");
        Assert.Equal("附近", Label(chat, "Frame/ChannelBtn/Text"));
        ui.Click(Field(chat, "Frame/Input"));
        ui.Type("nearby [heart] [frown]");
        Press(chat, "Frame/SendBtn");
        Stepping.StepUntil(() => peer.All<PBMsgChatBroadcast>((int)CHAT_MOD_MSGID.MSGID_CHAT_BROADCAST).Count == 3, "the near line at the friend");
        var near = peer.All<PBMsgChatBroadcast>((int)CHAT_MOD_MSGID.MSGID_CHAT_BROADCAST)[2];
        Assert.Equal(EChatChannelType.EChatChannel_Near, near.chat_channel.channel_type);

        // A typed emote code goes up as its inline sprite, drawn in the player's own line; a bracket naming no emote stays.
        Assert.Equal("nearby <quad name=heart size=22 width=1/> [frown]", near.chat_content.chat_content);
        Stepping.StepUntil(() => Lines(chat).Any(static l => l.Content.Contains("nearby", StringComparison.Ordinal)), "the player's near line");
        HeadlessHost.Step();
        var nearLine = Lines(chat).Single(static l => l.Content.Contains("nearby", StringComparison.Ordinal));
        var drawn = Assert.Single(nearLine.spriteInfos);
        Assert.Equal((32f / 104f, 64f / 104f), (drawn.uv[0].X, drawn.uv[1].X));

        // The heart is drawn on its placeholder in the line, not shifted by the sprite layer's own frame.
        var layer = nearLine.spriteGraphic!;
        var corner = layer.Transform.TransformPoint(layer.CanvasRenderer.Vertices[0].Position);
        Assert.True(Vector3.Distance(nearLine.Transform.TransformPoint(drawn.textpos), corner) < 0.5f,
            $"the heart is drawn at {corner}, its placeholder at {nearLine.Transform.TransformPoint(drawn.textpos)}");

        // Sixty more lines: the newest is drawn inside the list's view, and a window of item objects serves them all.
        for (var i = 0; i < 60; i++)
        {
            Say(peer, "line " + i);
        }

        Stepping.StepUntil(() => Lines(chat).Any(static l => l.Content.EndsWith("line 59", StringComparison.Ordinal)), "the sixtieth line");
        HeadlessHost.Step();
        var newest = Lines(chat).Single(static l => l.Content.EndsWith("line 59", StringComparison.Ordinal));
        Assert.True(Inside(newest.RectTransform, chat.Transform.Find("Frame/Lines/Viewport")!.Owner.GetComponent<RectTransform>()!), "the newest line is not in view");
        Assert.True(chat.Transform.Find("Frame/Lines/Viewport/Content")!.ChildCount <= 12, "the list made an object for every line");
        Assert.DoesNotContain(Logs.Entries, static e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_line_sent_too_fast_is_told_in_the_panels_tip_and_not_shown()
    {
        Scene.Chat.Clock = static () => 1.0;
        ReachGame("hasty");
        PanelCoreManager.GetInstance().ShowUIPanel("ChatPanel", true, string.Empty);
        var chat = Shown("ChatPanel");
        var ui = UiDriver.Headless();
        for (var i = 0; i <= ChatService.BurstLines; i++)
        {
            ui.Click(Field(chat, "Frame/Input"));
            ui.Type("quick " + i);
            Press(chat, "Frame/SendBtn");
            Stepping.StepUntil(() => Lines(chat).Count == Math.Min(i + 1, ChatService.BurstLines) && (i < ChatService.BurstLines || Label(chat, "Frame/Tip").Length > 0), "line " + i + " " + Lines(chat).Count + " [" + Label(chat, "Frame/Tip") + "] [" + Field(chat, "Frame/Input").Text + "] " + string.Join(" | ", Logs.Entries.TakeLast(8).Select(static e => e.Message)));
        }

        Assert.Equal("发言太快，请稍后再试", Label(chat, "Frame/Tip"));
        Assert.Equal(ChatService.BurstLines, Lines(chat).Count);
    }

    [Fact]
    public void The_bag_shows_the_servers_items_under_tabs_with_tips_uses_and_sells_them_and_the_hud_tells_gains_and_pick_ups()
    {
        ReachGame("bagger");
        var role = Login.currentRole!.role_id;
        PanelCoreManager.GetInstance().ShowUIPanel("MainInterfacePanel", true, string.Empty);
        var hud = Shown("MainInterfacePanel");
        Stepping.StepUntil(() => Label(hud, "Exp/Text") == "经验 EXP 0/1000", "the experience line " + Label(hud, "Exp/Text") + " " + string.Join(" | ", Logs.Entries.TakeLast(8).Select(static e => e.Message)));

        // What a kill and a pick-up give, as the sandbox's fight rules hand them out.
        Scene.Bags.AddExp(role, BagService.KillExp);
        Stepping.StepUntil(() => Label(hud, "Exp/Text") == "经验 EXP 20/1000", "the experience gained");
        Assert.True(hud.Transform.Find("Notice")!.Owner.ActiveSelf);
        Assert.Equal("经验 +20", Label(hud, "Notice/content"));
        HeadlessHost.Step();
        var shortNotice = NoticeBubble(hud);
        Assert.True(Scene.Bags.Give(role, 1, 1, BagService.ReasonPickUp));
        Stepping.StepUntil(() => Label(hud, "Notice/content") == "获得 Wolf Pelt ×1", "the pick-up notice");

        // The notice's bubble fits its one-line text, wider for the longer line, the text inside it.
        HeadlessHost.Step();
        var longNotice = NoticeBubble(hud);
        Assert.True(longNotice.Bubble.Width > shortNotice.Bubble.Width + 40, $"the bubble kept its width: {shortNotice.Bubble} then {longNotice.Bubble}");
        foreach (var (bubble, text) in new[] { shortNotice, longNotice })
        {
            Assert.True(bubble.Width < 560 && text.Width >= text.Preferred && bubble.Width >= text.Preferred + 30 && bubble.Width <= text.Preferred + 34,
                $"the bubble {bubble} does not fit its text {text}");
        }
        Assert.True(Stepping.StepUntil(() => !hud.Transform.Find("Notice")!.Owner.ActiveSelf, 200, 1f / 30f), "the notice stays up");

        Press(hud, "BagBtn");
        var bag = Shown("BagPanel");
        Stepping.StepUntil(() => Cells(bag).Count == 4 && Cells(bag).All(static c => c.Transform.Find("Icon")!.Owner.GetComponent<RawImage>()!.Material != null), "four cells with their icons " + Cells(bag).Count + " " + string.Join(" | ", Logs.Entries.TakeLast(8).Select(static e => e.Message)));
        Assert.Equal(["icon_potion", "icon_sword", "icon_helm", "icon_scroll"], Cells(bag).Select(static c => c.Transform.Find("Icon")!.Owner.GetComponent<UIRenderTextureAtlasIcon>()!.iconName));
        Assert.Equal(["3", "", "", ""], Cells(bag).Select(static c => c.Transform.Find("Count")!.Owner.GetComponent<Text>()!.Content));

        // The gear tab holds the blade and the helm; the blade's tip shows its rich description; sold, silver comes in.
        var ui = UiDriver.Headless();
        ui.Click(bag.Transform.Find("Frame/Tabs/Tab1")!.Owner);
        Stepping.StepUntil(() => Cells(bag).Count == 2, "the gear tab");
        ui.Click(Cells(bag)[0]);
        Assert.True(bag.Transform.Find("Frame/Tip")!.Owner.ActiveSelf, "the tip did not open");
        Assert.Equal("Moonblade", Label(bag, "Frame/Tip/Name"));
        var desc = bag.Transform.Find("Frame/Tip/Desc")!.Owner.GetComponent<UGUIRichText>()!;
        Assert.Contains("<color=#c58cff>Weapon</color>", desc.Content, StringComparison.Ordinal);
        Press(bag, "Frame/SellBtn");
        Stepping.StepUntil(() => Label(bag, "Frame/Silver") == "银两 Silver 40" && Cells(bag).Count == 1, "the blade sold");
        Assert.False(bag.Transform.Find("Frame/Tip")!.Owner.ActiveSelf, "the sold item's tip stays open");

        // Back on all: a potion used by its button; the pelt dragged onto the sell slot is sold.
        ui.Click(bag.Transform.Find("Frame/Tabs/Tab0")!.Owner);
        Stepping.StepUntil(() => Cells(bag).Count == 3, "the all tab");
        ui.Click(Cells(bag)[0]);
        Press(bag, "Frame/UseBtn");
        Stepping.StepUntil(() => Label(bag, "Frame/Tip/Count").StartsWith("数量 ×2", StringComparison.Ordinal), "the potion used");
        var pelt = Cells(bag)[2];
        ui.Drag(pelt, UiDriver.Centre, NormalisedIn(pelt, bag.Transform.Find("Frame/SellSlot")!.Owner), steps: 8);
        Stepping.StepUntil(() => Label(bag, "Frame/Silver") == "银两 Silver 48", "the pelt sold by drag");
        Assert.Equal([(0, 4, 2L), (2, 6, 1L)], Scene.Bags.GridsOf(role));
        Assert.Equal(48, Scene.Bags.SilverOf(role));
    }

    [Fact]
    public void The_bags_rule_button_opens_its_rules_in_the_tip_frame()
    {
        ReachGame("reader");
        PanelCoreManager.GetInstance().ShowUIPanel("BagPanel", true, string.Empty);
        var bag = Shown("BagPanel");
        Assert.False(bag.Transform.Find("Frame/Tip")!.Owner.ActiveSelf);

        UiDriver.Headless().Click(bag.Transform.Find("Frame/RuleBtn")!.Owner);
        HeadlessHost.Step();
        Assert.True(bag.Transform.Find("Frame/Tip")!.Owner.ActiveSelf, "the rules did not open");
        Assert.Equal("背包规则 Rules", Label(bag, "Frame/Tip/Name"));
        Assert.Contains("出售栏", bag.Transform.Find("Frame/Tip/Desc")!.Owner.GetComponent<UGUIRichText>()!.Content, StringComparison.Ordinal);
    }

    private static void Say(SandboxPeer peer, string text) =>
        peer.Send((int)CHAT_MOD_MSGID.MSGID_CHAT_CHAT_REQUEST, new PBMsgChatRequest
        {
            chat_channel = new PBChatChannel { channel_type = EChatChannelType.EChatChannel_World },
            chat_content = new PBChatContent { chat_content = text },
        });

    // The chat lines drawn: the list's live items.
    // The HUD notice's bubble and its text as laid out: the bubble's rectangle, the text's width and one-line width.
    private static (Rect Bubble, (float Width, float Preferred) Text) NoticeBubble(SceneObject hud)
    {
        var text = hud.Transform.Find("Notice/content")!.Owner.GetComponent<Text>()!;
        return (hud.Transform.Find("Notice")!.Owner.GetComponent<RectTransform>()!.Rect, (text.RectTransform.Rect.Width, text.PreferredWidth));
    }

    private static List<UGUIRichText> Lines(SceneObject chat) => [.. Live(chat, "Frame/Lines/Viewport/Content").Select(static o => o.GetComponent<UGUIRichText>()!)];

    // The bag's cells drawn, top-left first.
    private static List<SceneObject> Cells(SceneObject bag) =>
        [.. Live(bag, "Frame/Grid/Viewport/Content").OrderBy(static o => -o.Transform.LocalPosition.Y).ThenBy(static o => o.Transform.LocalPosition.X)];

    private static IEnumerable<SceneObject> Live(SceneObject panel, string content)
    {
        var parent = panel.Transform.Find(content)!;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).Owner.ActiveSelf)
            {
                yield return parent.GetChild(i).Owner;
            }
        }
    }

    private static bool Inside(RectTransform inner, RectTransform outer)
    {
        var (imin, imax) = ScreenBox(inner);
        var (omin, omax) = ScreenBox(outer);
        return imin.X >= omin.X - 0.5f && imin.Y >= omin.Y - 0.5f && imax.X <= omax.X + 0.5f && imax.Y <= omax.Y + 0.5f;
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    // The centre of another element in an element's normalised coordinates.
    private static Vector2 NormalisedIn(SceneObject element, SceneObject other)
    {
        var (min, max) = ScreenBox(element.GetComponent<RectTransform>()!);
        var (omin, omax) = ScreenBox(other.GetComponent<RectTransform>()!);
        return (((omin + omax) / 2) - min) / (max - min);
    }

    private static Vector2 Normalised(UGUIRichText text, Vector2 local)
    {
        var rect = text.RectTransform.Rect;
        return (local - new Vector2(rect.XMin, rect.YMin)) / new Vector2(rect.Width, rect.Height);
    }
}
