/*
 * Builds a scene of UI widgets in code, runs it in a real window and checks it through screenshots
 * and a pointer click sent by an outside process. The test opens the host, lets Demo's constructor
 * create the widgets, runs frames and saves a first picture. It then finds a link's box in the
 * first chat line, has xdotool click there while frames keep running, and waits for Demo's link
 * handler to show the card. Object state proves the card, the particles and the atlas; the button
 * colours are read from the first picture.
 */
using System.Diagnostics;
using System.Numerics;
using Tovrin.Common.IconAtlas;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Window;

/// <summary>
/// The widgets in the real window: a chat panel whose lines carry links and inline emotes, a real pointer click on
/// a player's name opening that player's card, an outlined gradient title, an icon grid drawn from a run-time atlas,
/// a UI particle effect over a skill bar, a greyed button beside a plain one and an amount picker with hold buttons.
/// Screenshots are kept under build/shots/widgets.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class WidgetsWindowTests : WindowFixture
{
    /// <summary>
    /// Canvas units count as window pixels here, with the origin in the middle. Demo writes the
    /// halves, 640 and 360, as plain numbers when it works out GreyAt and PlainAt, so a change of
    /// size must be carried there too.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void Links_emotes_outlines_atlas_icons_effects_and_grey_buttons_draw_and_a_clicked_name_opens_its_card()
    {
        var shots = WindowSteps.ShotsFolder("widgets");
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        TovrinGame.is_playing = true;
        UIShaderSources.Register();
        using var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false, Title = "tovrin-widgets" });
        Assert.True(host.Open());
        var demo = new Demo();
        WindowSteps.Frames(host, 40);
        var before = Path.Combine(shots, "widgets.png");
        // This only asks for a picture; the frame run next saves it. It is taken before the click,
        // so the card is still closed, and the button colours further down are read from this
        // file.
        host.RequestScreenshot(before);
        Assert.True(host.RunFrame());

        // The box is in the chat line's own space, so its centre goes through the line's transform
        // before it can serve as a pointer position. First throws if the markup gave no link of
        // that name.
        var name = demo.Chat[0].hrefInfos.First(static h => h.name == "card_Tharian").boxes[0].Center;
        var world = demo.Chat[0].Transform.TransformPoint(new Vector3(name, 0f));
        // A real pointer: the X server moves, presses and releases while the window keeps running frames.
        using (var click = Click((int)world.X, Height - (int)world.Y))
        {
            // Both conditions must hold: xdotool has finished its sequence and the card is up.
            // Frames must keep running meanwhile, as the window handles the press and release only
            // within them. After 600 frames the loop gives up, and the assertion on the card
            // reports the failure.
            for (int i = 0; i < 600 && !(click.HasExited && demo.Card.ActiveSelf); i++)
            {
                host.RunFrame();
            }
        }

        // Gives the freshly opened card a few frames to be drawn before the second picture is
        // requested.
        WindowSteps.Frames(host, 3);
        var after = Path.Combine(shots, "widgets-card.png");
        host.RequestScreenshot(after);
        Assert.True(host.RunFrame());

        Assert.True(demo.Card.ActiveSelf, "the click on the name did not open the card");
        Assert.Equal("Tharian", demo.CardName.Content);
        Assert.True(demo.Effect.particleGraphic!.DrawnParticleCount > 0);
        Assert.Equal(8, demo.Atlas.heldCount);
        using var image = new Screenshot(before);
        // Averages a box reaching 10 pixels each way from the sample point, so one odd pixel can't
        // decide the result.
        var grey = image.Average(demo.GreyAt.X - 10, demo.GreyAt.Y - 10, demo.GreyAt.X + 10, demo.GreyAt.Y + 10);
        var plain = image.Average(demo.PlainAt.X - 10, demo.PlainAt.Y - 10, demo.PlainAt.X + 10, demo.PlainAt.Y + 10);
        // Grey means that the three channels nearly agree. Both buttons start from the same green
        // (0.2, 0.75, 0.3), so an ungreyed one would differ by 0.55 between red and green and fail
        // here, while passing the plain button's check below.
        Assert.True(MathF.Abs(grey.X - grey.Y) < 0.05f && MathF.Abs(grey.Y - grey.Z) < 0.05f, $"the greyed button is {grey}");
        Assert.True(plain.Y > plain.X + 0.2f, $"the plain button is {plain}");
    }

    private static Process Click(int x, int y)
    {
        // The search text must equal the title given to WindowHost. xdotool prints one window id
        // per line; dropping empty entries removes the piece after the last line break, so no
        // match gives null and the assertion below fails.
        var window = Run("xdotool", "search", "--name", "tovrin-widgets").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(window), "the window was not found");
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        // One xdotool call plays the whole sequence, with coordinates relative to the window. The
        // pauses keep the move, the press and the release apart, so that the running frames can
        // see them as separate steps. The process is returned while still at work, and the caller
        // must dispose it.
        foreach (var a in new[] { "mousemove", "--window", window!, Invariant(x), Invariant(y), "sleep", "0.3", "mousedown", "1", "sleep", "0.2", "mouseup", "1" })
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start)!;
    }

    private static string Invariant(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Output is read to its end before the wait: a child that fills the pipe would block
        // forever if nobody read it. The ten-second limit therefore covers only the exit after the
        // output has closed.
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), file + " did not finish");
        return output;
    }

    /// <summary>The demo's widgets, built on one overlay canvas.</summary>
    private sealed class Demo
    {
        /// <summary>
        /// One sprite serves all panels; each panel's look comes from its Image colour alone.
        /// </summary>
        private static readonly Sprite s_white = WhiteSprite();

        public Demo()
        {
            var canvasObj = new SceneObject("WidgetsDemo") { Layer = 5 };
            // Root has to be set before the first Panel or Label call, because both place their
            // objects under it.
            Root = canvasObj.AddComponent<RectTransform>();
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<GraphicRaycaster>();
            var system = new SceneObject("EventSystem");
            system.AddComponent<EventSystem>();
            system.AddComponent<StandaloneInputModule>();
            Panel("Backdrop", Vector2.Zero, new Vector2(Width, Height), new Color(0.16f, 0.2f, 0.26f, 1f));

            // The title: outlined in one pass, coloured from bottom to top.
            var title = Label("Title", new Vector2(0, 300), new Vector2(900, 80), "Tovrin Widgets 界面", 56);
            title.Alignment = TextAnchor.MiddleCenter;
            var outline = title.Owner.AddComponent<J8.UI.Outline>();
            outline.OutlineWidth = 2;
            outline.OutlineColor = new Color(0.05f, 0.02f, 0.1f, 1f);
            outline._Refresh();
            var gradient = title.Owner.AddComponent<UGUIGradient>();
            gradient.TopColor = new Color32(255, 236, 120, 255);
            gradient.BottomColor = new Color32(255, 110, 40, 255);

            // The chat panel with links and emotes.
            Panel("Chat", new Vector2(-330, -110), new Vector2(560, 300), new Color(0.05f, 0.06f, 0.1f, 0.9f));
            var emotes = Emotes();
            // The lines stand 90 units apart and are 80 high, which leaves a gap of 10. The quad
            // names must match sprite names from Emotes, and the href values are what OnLink
            // receives.
            Chat =
            [
                ChatLine(new Vector2(-330, -10), "<color=#ffd24a>[World]</color> <a href=card_Tharian>Tharian</a>: selling <a href=item_1001>[Moonblade]</a> <quad name=smile size=30 width=1/>", emotes),
                ChatLine(new Vector2(-330, -100), "<a href=card_Lysa>Lysa</a>: how much for it? <quad name=heart size=30 width=1/><quad name=smile size=30 width=1/>", emotes),
                ChatLine(new Vector2(-330, -190), "<color=#9ad0ff>[Team]</color> meet at the gate <quad name=heart size=30 width=1/>", emotes),
            ];
            Card = Panel("Card", new Vector2(120, -110), new Vector2(260, 160), new Color(0.2f, 0.32f, 0.6f, 0.95f)).Owner;
            CardName = Label("Name", new Vector2(0, 20), new Vector2(240, 60), "", 34, Card.Transform);
            CardName.Alignment = TextAnchor.MiddleCenter;
            Label("Level", new Vector2(0, -35), new Vector2(240, 40), "Level 42 Warrior", 22, Card.Transform).Alignment = TextAnchor.MiddleCenter;
            // Hidden only once its children are built. The test takes an active card as proof of
            // the click, so it must start inactive.
            Card.SetActive(false);
            foreach (var line in Chat)
            {
                line.onHrefClick.AddListener(OnLink);
            }

            // The icon grid from a run-time atlas.
            Atlas = new RenderTextureAtlas(256, 128, "ARGB32", 48, 48, 1, static (path, done) => done(IconPicture(path), true));
            // Hands this atlas to whichever icon asks; it is set before the first SetIcon call
            // below.
            UIRenderTextureAtlasIcon.s_OnLoadRenderTexAtlasEvent = _ => Atlas;
            for (int i = 0; i < 8; i++)
            {
                // Four icons to a row, 70 units apart: icon 5 has column 1 and row 1, so it lands
                // at (320, 80).
                var cell = Rect("Icon" + i, new Vector2(250 + (70 * (i % 4)), 150 - (70 * (i / 4))), new Vector2(60, 60), Root);
                cell.Owner.AddComponent<RawImage>();
                cell.Owner.AddComponent<UIRenderTextureAtlasIcon>().SetIcon("icon_" + i);
            }

            // The skill bar with a UI effect over its second slot.
            for (int i = 0; i < 4; i++)
            {
                Panel("Skill" + i, new Vector2(250 + (90 * i), -250), new Vector2(76, 76), new Color(0.35f, 0.38f, 0.45f, 1f));
            }

            // The template is registered under its name before Play asks for that name.
            FxResManager.instance.AddResTemplete("ui_skill_glow", GlowTemplate());
            // The x of 340 is that of slot 1 in the loop above, 250 + 90, so the effect lies
            // exactly over the second slot.
            var fx = Rect("SkillFx", new Vector2(340, -250), new Vector2(76, 76), Root).Owner.AddComponent<UIFxController>();
            fx.Play("ui_skill_glow");
            Effect = fx;

            // A greyed button beside a plain one, and an amount picker whose hold buttons count.
            var grey = Panel("Buy", new Vector2(-480, 180), new Vector2(140, 56), new Color(0.2f, 0.75f, 0.3f, 1f));
            Label("Caption", Vector2.Zero, new Vector2(140, 56), "Buy", 28, grey.Transform).Alignment = TextAnchor.MiddleCenter;
            // The image and its caption are separate graphics, so each is greyed by its own call.
            UGUISprite.SetGray(grey, true);
            UGUISprite.SetGray(grey.GetComponentInChildren<Text>(), true);
            var plainButton = Panel("Sell", new Vector2(-320, 180), new Vector2(140, 56), new Color(0.2f, 0.75f, 0.3f, 1f));
            Label("Caption", Vector2.Zero, new Vector2(140, 56), "Sell", 28, plainButton.Transform).Alignment = TextAnchor.MiddleCenter;
            // A picture position counted from the top left. The button's centre is at 640 - 480 =
            // 160 and its left edge at 90; going 55 left gives 105, so the averaged box spans 95
            // to 115, on the button's face and left of the centred caption.
            GreyAt = new Vector2Int(640 - 480 - 55, 360 - 180);
            PlainAt = new Vector2Int(640 - 320 - 55, 360 - 180);
            var amount = Label("Amount", new Vector2(-120, 180), new Vector2(80, 56), "1", 32);
            amount.Alignment = TextAnchor.MiddleCenter;
            Label("Minus", new Vector2(-190, 180), new Vector2(56, 56), "-", 36).Owner.AddComponent<UGUIRepeatButton>();
            var plus = Label("Plus", new Vector2(-50, 180), new Vector2(56, 56), "+", 36).Owner.AddComponent<UGUIRepeatButton>();
            // The label's text is the only store of the amount, so it must stay a whole number:
            // "1" is parsed, raised and written back as "2".
            plus.onPress.AddListener(() => amount.Content = (int.Parse(amount.Content, System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        public RectTransform Root { get; }

        public UGUIRichText[] Chat { get; }

        public SceneObject Card { get; }

        public Text CardName { get; }

        public RenderTextureAtlas Atlas { get; }

        public UIFxController Effect { get; }

        public Vector2Int GreyAt { get; }

        public Vector2Int PlainAt { get; }

        private void OnLink(string link)
        {
            // Only card links act: "card_Tharian" loses its five-character prefix and shows
            // "Tharian", while "item_1001" is ignored.
            if (link.StartsWith("card_", StringComparison.Ordinal))
            {
                CardName.Content = link[5..];
                Card.SetActive(true);
            }
        }

        private static RectTransform Rect(string name, Vector2 at, Vector2 size, Transform parent)
        {
            var obj = new SceneObject(name) { Layer = 5 };
            var rect = obj.AddComponent<RectTransform>();
            rect.SetParent(parent, false);
            // Anchors and pivot are all at the middle, so the position is the offset of the
            // object's centre from its parent's centre, with y going up.
            rect.SetPlacement(new Vector2(0.5f), new Vector2(0.5f), size, new Vector2(0.5f), at);
            return rect;
        }

        private Image Panel(string name, Vector2 at, Vector2 size, Color color)
        {
            var image = Rect(name, at, size, Root).Owner.AddComponent<Image>();
            image.Color = color;
            image.Sprite = s_white;
            return image;
        }

        private Text Label(string name, Vector2 at, Vector2 size, string content, int fontSize, Transform? parent = null)
        {
            // Without a parent the label goes under Root. The position is relative to whichever
            // parent is used: the card's name at (0, 20) sits 20 above the card's centre.
            var text = Rect(name, at, size, parent ?? Root).Owner.AddComponent<Text>();
            text.FontSize = fontSize;
            text.Content = content;
            text.Color = Color.White;
            text.RaycastTarget = false;
            return text;
        }

        private UGUIRichText ChatLine(Vector2 at, string content, SpriteAsset emotes)
        {
            var rect = Rect("Line", at, new Vector2(520, 80), Root);
            var layer = Rect("sprites", Vector2.Zero, new Vector2(520, 80), rect);
            layer.SetPlacement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(520, 80), new Vector2(0.5f), Vector2.Zero);
            // The emote layer is a child of the line with the same size, and it has its sprites
            // before the rich text is added and given its content.
            layer.Owner.AddComponent<SpriteGraphic>().m_spriteAsset = emotes;
            var rich = rect.Owner.AddComponent<UGUIRichText>();
            rich.FontSize = 24;
            rich.Color = Color.White;
            rich.text = content;
            return rich;
        }

        // Two emotes drawn in code: a yellow face and a red heart-like disc.
        private static SpriteAsset Emotes()
        {
            // Two 32-pixel cells side by side: the face on the left, the heart on the right.
            // Taking x modulo 32 gives both cells the same centred coordinates.
            var texture = new PixelTexture("emotes", 64, 32);
            for (int y = 0; y < 32; y++)
            {
                for (int x = 0; x < 64; x++)
                {
                    // Rows run from the top of the picture.
                    var local = new Vector2((x % 32) - 15.5f, 15.5f - y);
                    bool inside = local.Length() < 14f;
                    bool eye = x < 32 && (Vector2.Distance(local, new Vector2(-5, 4)) < 2.5f || Vector2.Distance(local, new Vector2(5, 4)) < 2.5f);
                    // The lower arc of a ring between radius 6.5 and 9.5. Pixel (16, 24) becomes
                    // (0.5, -8.5), about 8.5 from the centre and below -2, so it belongs to the
                    // mouth.
                    bool mouth = x < 32 && MathF.Abs(local.Length() - 8f) < 1.5f && local.Y < -2f;
                    var colour = !inside ? new Color32(0, 0, 0, 0)
                        : x < 32 ? (eye || mouth ? new Color32(60, 30, 10, 255) : new Color32(255, 215, 40, 255))
                        : new Color32(235, 50, 80, 255);
                    texture.SetPixel(x, y, colour);
                }
            }

            return new SpriteAsset
            {
                m_Width = 64,
                m_Height = 32,
                m_SpriteList = [Sprite.Create("smile", texture, new Rect(0, 0, 32, 32)), Sprite.Create("heart", texture, new Rect(32, 0, 32, 32))],
            };
        }

        private static Sprite WhiteSprite()
        {
            // Solid white leaves a panel's tint unchanged, which the colour checks on the buttons
            // rely on.
            var texture = new PixelTexture("white", 4, 4);
            texture.Fill(new Color32(255, 255, 255, 255));
            return Sprite.Create("white", texture, new Rect(0, 0, 4, 4));
        }

        private static TextureAsset IconPicture(string path)
        {
            // The path must end in a digit, which picks the colour: "icon_3" gives 3. The
            // remainder below keeps 8 and 9 inside the list of eight.
            int n = path[^1] - '0';
            uint[] hues = [0xE0503CFF, 0x3CB4E0FF, 0x64D25AFF, 0xE6B43CFF, 0xA05AE6FF, 0x3CE0B4FF, 0xF07896FF, 0xC8C8C8FF];
            uint hue = hues[n % hues.Length];
            // The frame is tested first and is four pixels wide on each side (0 to 3 and 44 to
            // 47). Inside it, a white diamond covers points less than 12 steps from (24, 24): (24,
            // 13) is in, (24, 12) is not.
            var png = PngWriter.FromPixels(48, 48, (x, y) => x < 4 || y < 4 || x > 43 || y > 43 ? 0x202020FFu
                : Math.Abs(x - 24) + Math.Abs(y - 24) < 12 ? 0xFFFFFFFFu : hue);
            return new TextureAsset(path, png);
        }

        private static SceneObject GlowTemplate()
        {
            var root = new SceneObject("_t_ui_skill_glow");
            root.AddComponent<FxSetting>();
            var child = new SceneObject("sparks");
            child.Transform.SetParent(root.Transform, false);
            var ps = child.AddComponent<ParticleSystem>();
            ps.SharedMaterial = new Material(Shader.Find(ParticleSystem.AlphaShaderName));
            // At 80 particles a second, each living 0.9 seconds, about 72 are alive once the
            // effect has settled, so the test's check for drawn particles has plenty to count.
            ps.RateOverTime = 80f;
            ps.Shape = ParticleShapeType.Sphere;
            ps.ShapeRadius = 34f;
            ps.StartLifetime = ParticleRange.Constant(0.9f);
            ps.StartSpeed = ParticleRange.Constant(25f);
            ps.StartSize = ParticleRange.Constant(10f);
            ps.StartColor = new Color(1f, 0.85f, 0.3f, 1f);
            // The last key has zero alpha, so sparks fade out instead of vanishing at full
            // strength.
            ps.ColorOverLifetime = [new ParticleColorKey(0f, Color.White), new ParticleColorKey(1f, new Color(1f, 0.4f, 0.1f, 0f))];
            return root;
        }
    }

    /// <summary>
    /// A pixel position in a screenshot, with y counted downwards, unlike the canvas positions the
    /// widgets are placed with.
    /// </summary>
    private readonly record struct Vector2Int(int X, int Y);
}
