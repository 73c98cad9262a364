/*
 * Checks UGUIRichText and its helpers on a small canvas: link tags that become coloured text with
 * clickable boxes, quad tags that become sprite quads, the alpha updater, adaptive width and the
 * handling of link clicks. Label builds a label under that canvas, steps the headless host so that
 * layout and meshes exist, and routes raised links into m_links. Click turns a point in the
 * label's own space into a pointer event and hands it straight to the label. Some sprite tests
 * bypass the layout and feed CalcQuadTag made-up vertex positions instead.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Rich text links (output text, hit boxes over wrapped lines, clicks) and inline sprites.</summary>
[Collection(TestWorld.Collection)]
public sealed class RichTextTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly Transform m_canvas;
    /// <summary>
    /// xUnit builds a new instance for each test case, so this starts empty and holds just the
    /// links that the running case raised.
    /// </summary>
    private readonly List<string> m_links = [];

    public RichTextTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        m_canvas = canvas.Transform;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The range counts four vertices per character of the output text, tags included. In the first
    /// row "a" and the 15-character colour tag put "[" at index 16, so the link starts at 16 * 4 =
    /// 64, and "]" at index 22 ends it at 22 * 4 + 3 = 91. A name with a space, an empty name or a
    /// missing end tag leaves the text as it was and records no link.
    /// </summary>
    [Theory]
    [InlineData("a<a href=item_12>[Sword]</a>b", "a<color=#16e249>[Sword]</color>b", "item_12 64 91")]
    [InlineData("<a href=x>1</a><a href=y>2</a>", "<color=#16e249>1</color><color=#16e249>2</color>", "x 60 63,y 156 159")]
    [InlineData("<a href=has space>no</a> <a href=>no</a>", "<a href=has space>no</a> <a href=>no</a>", "")]
    [InlineData("<a href=open>never closed", "<a href=open>never closed", "")]
    public void Link_tags_become_coloured_text_with_their_vertex_range(string text, string output, string links)
    {
        var rich = Label(text, 400f);

        Assert.Equal(output, rich.outputText);
        Assert.Equal(links, string.Join(",", rich.hrefInfos.Select(static h => $"{h.name} {h.startIndex} {h.endIndex}")));
    }

    [Fact]
    public void A_link_that_wraps_gets_a_box_per_line_and_either_box_raises_it_once()
    {
        // 120 units are too narrow for this line at font size 20, so the link name itself breaks
        // across two lines.
        var rich = Label("go <a href=card_7>Tharian Wolfsbane</a> now", 120f);
        HeadlessHost.Step();

        var boxes = rich.hrefInfos.Single().boxes;
        Assert.Equal(2, boxes.Count);
        // Y grows upwards, so the lower line has the smaller values; the half unit allows for
        // boxes that touch or overlap slightly.
        Assert.True(boxes[1].YMax <= boxes[0].YMin + 0.5f, "the second box lies on the line below");
        foreach (var box in boxes)
        {
            Click(rich, box.Center);
        }

        Assert.Equal(["card_7", "card_7"], m_links);
    }

    [Fact]
    public void Clicks_beside_links_reach_the_background_and_link_clicks_do_not()
    {
        // The image goes to the label as m_BgImage. A click that hits no link is passed on to its
        // listener, while a click on a link must stop at the label, so the two counters together
        // show where each click went.
        var background = new SceneObject("Bg");
        background.Transform.SetParent(m_canvas, false);
        var image = background.AddComponent<Image>();
        int backgroundClicks = 0;
        EventTriggerListener.Get(background).onClick.AddListener(() => backgroundClicks++);
        var rich = Label("<a href=a>link</a>                   plain", 400f, image);
        HeadlessHost.Step();

        Click(rich, rich.hrefInfos[0].boxes[0].Center);
        Assert.Equal((1, 0), (m_links.Count, backgroundClicks));

        var box = rich.hrefInfos[0].boxes[0];
        // 120 units past the link's right edge, at the same height, is still on the label's line
        // but outside the link's box.
        Click(rich, new Vector2(box.XMax + 120f, box.Center.Y));
        Assert.Equal((1, 1), (m_links.Count, backgroundClicks));
    }

    [Fact]
    public void Links_keep_hitting_after_the_label_scrolls()
    {
        var content = new SceneObject("Content");
        content.AddComponent<RectTransform>().SetParent(m_canvas, false);
        var rich = Label("x\ny\n<a href=deep>far</a>", 300f, parent: content.Transform);
        HeadlessHost.Step();
        // Taken before the scroll on purpose: boxes are in the label's own space, so the old box
        // must still be right once the parent has moved. Click applies the label's current
        // transform, which carries the 150 unit shift.
        var box = rich.hrefInfos[0].boxes[0];

        ((RectTransform)content.Transform).AnchoredPosition += new Vector2(0f, 150f);
        HeadlessHost.Step();
        Click(rich, box.Center);

        Assert.Equal(["deep"], m_links);
    }

    [Fact]
    public void A_link_cut_off_by_the_rectangle_has_no_box()
    {
        // Twenty lines come before the link and the rectangle is 40 high, so the link's characters
        // get no visible vertices. The link entry itself stays in hrefInfos, with an empty box
        // list.
        var rich = Label(string.Concat(Enumerable.Repeat("line\n", 20)) + "<a href=lost>gone</a>", 200f, height: 40f);
        HeadlessHost.Step();

        Assert.Empty(rich.hrefInfos[0].boxes);
    }

    /// <summary>
    /// Height is the size value and width is size times the width factor: 24 * 1.5 = 36 and .5 * 2
    /// = 1. A percentage is not read as a number and gives a zero size, and a name may contain a
    /// space. The tag's index and length span the whole tag text.
    /// </summary>
    [Theory]
    [InlineData("<quad name=smile size=24 width=1.5/>", 36f, 24f)]
    [InlineData("<quad name=big grin size=.5 width=2/>", 1f, 0.5f)]
    [InlineData("<quad name=pct size=24% width=1/>", 0f, 24f * 0f)]
    public void Quad_tags_read_their_size(string text, float width, float height)
    {
        var tag = Label(text, 300f).spriteTags.Single();

        Assert.Equal(new Vector2(width, height), tag.size);
        Assert.Equal((0, text.Length), (tag.index, tag.Length));
    }

    [Fact]
    public void Sprite_quads_sit_on_their_placeholders_with_the_asset_coordinates()
    {
        var rich = Label("hi <quad name=smile size=24 width=1.5/> and <quad name=none size=20 width=1/>", 400f, withSprites: true);
        HeadlessHost.Step();

        var renderer = rich.spriteGraphic!.CanvasRenderer;
        // Two tags make two quads of 4 vertices and 6 indices each. The unknown name "none" still
        // takes its quad.
        Assert.Equal((8, 12), (renderer.VertexCount, renderer.Indices.Length));
        // The renderer keeps what covers something: "h" and "i", then the placeholder (the space draws nothing).
        var placeholder = rich.CanvasRenderer.Vertices[(4 * 2) + 3].Position;
        var first = rich.spriteInfos[0];
        Assert.Equal(placeholder, first.textpos);
        Assert.Equal(placeholder + new Vector3(36f, 24f, 0f), first.vertices[1]);
        // The sprite's rectangle (64, 32, 32, 32) in a 256 by 128 texture gives 64 / 256 = 0.25 to
        // 96 / 256 = 0.375 across and 32 / 128 = 0.25 to 64 / 128 = 0.5 up. The corners run bottom
        // left, top right, bottom right, top left, the same order as the vertices.
        Assert.Equal([new(0.25f, 0.25f), new(0.375f, 0.5f), new(0.375f, 0.25f), new(0.25f, 0.5f)], first.uv);
        Assert.All(rich.spriteInfos[1].uv, static uv => Assert.Equal(Vector2.Zero, uv));

        // The placeholder shows no glyph.
        Assert.Equal(rich.Font.Atlas.BlankUv, new Vector2(rich.CanvasRenderer.Vertices[8].Uv0.X, rich.CanvasRenderer.Vertices[8].Uv0.Y));
    }

    [Fact]
    public void Sprites_after_one_cut_off_still_draw_and_three_make_one_mesh()
    {
        var rich = Label("x", 400f, withSprites: true);
        HeadlessHost.Step();
        rich.text = "<quad name=smile size=10 width=1/>";
        HeadlessHost.Step();
        // Vertex i lies at (i, -i), so a sprite's textpos tells which vertex it was read from.
        List<Vector3> positions = [.. Enumerable.Range(0, 400).Select(static i => new Vector3(i, -i, 0f))];

        rich.text = "<quad name=smile size=24 width=1.5/><quad name=smile size=24 width=1.5/><quad name=smile size=24 width=1.5/>";
        var tags = rich.spriteTags;
        rich.CalcQuadTag(positions);

        var renderer = rich.spriteGraphic!.CanvasRenderer;
        Assert.Equal((12, 18), (renderer.VertexCount, renderer.Indices.Length));
        // The third quad starts at vertex 8 and repeats the pattern 0, 1, 2, 1, 0, 3 with that
        // offset. Without the offset all three sprites would draw the first one's corners.
        Assert.Equal([8, 9, 10, 9, 8, 11], renderer.Indices[12..18].ToArray());
        Assert.Equal(new Vector3(4 * tags[0].index + 3, -(4 * tags[0].index + 3), 0f), rich.spriteInfos[0].textpos);

        // The list ends one entry before the second tag's fourth vertex, which is the one a sprite
        // needs, so just the first tag keeps its sprite.
        List<Vector3> cut = [.. positions.Take((4 * tags[1].index) + 2)];
        rich.CalcQuadTag(cut);
        Assert.Single(rich.spriteInfos);
    }

    [Fact]
    public void Sprite_vertices_follow_the_tag_box()
    {
        var rich = Label("<quad name=smile size=24 width=1.5/>", 400f, withSprites: true);
        // Only the fourth position matters: from (10, -30) a box of 36 by 24 reaches to (46, -6).
        rich.CalcQuadTag([new(0, 0, 0), new(0, 0, 0), new(0, 0, 0), new(10, -30, 0)]);

        Assert.Equal([new(10, -30, 0), new(46, -6, 0), new(46, -30, 0), new(10, -6, 0)], rich.spriteInfos[0].vertices);
    }

    [Fact]
    public void A_sprite_layer_named_with_an_atlas_takes_its_sprites_from_it_in_texture_rows_from_the_bottom()
    {
        var texture = new PixelTexture("emotes", 128, 64);
        var atlas = SpriteAtlas.Parse("emotes", """{"texture": "emotes", "sprites": [{"name": "smile", "rect": [64, 32, 32, 32]}]}"""u8, _ => texture);
        var template = new SceneObject("sprites");
        // The atlas is assigned while the template is inactive, and the layer is then read from an
        // activated copy, so the atlas reference has to survive Instantiate.
        template.SetActive(false);
        template.AddComponent<SpriteGraphic>().m_spriteAtlas = atlas;

        var copy = SceneObject.Instantiate(template);
        copy.SetActive(true);
        var layer = copy.GetComponent<SpriteGraphic>()!;

        Assert.Equal((128, 64), (layer.m_spriteAsset!.m_Width, layer.m_spriteAsset.m_Height));
        // Atlas rows count from the top and sprite rows from the bottom: 64 - 32 - 32 = 0.
        Assert.Equal(new Rect(64, 0, 32, 32), layer.m_spriteAsset.GetSprite("smile")!.Rect);
        Assert.Same(texture, layer.MainTexture);
    }

    /// <summary>
    /// Alpha times 255 is cut, not rounded, and written as two lower-case hex digits: 0.5 gives
    /// 127.5, so 7f, and 0.02 gives 5.1, so 05. Tags with six digits carry no alpha and stay as
    /// they are; the tag name matches in either case.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "7f")]
    [InlineData(0.02f, "05")]
    [InlineData(0f, "00")]
    public void The_alpha_updater_writes_the_label_alpha_into_colour_tags(float alpha, string digits)
    {
        var rich = Label("<color=#ff8000ff>hot</color> <color=#00ff00>six</color> <COLOR=#ABCDEF12>up</COLOR>", 300f);
        rich.Owner.AddComponent<UGUIRichTextAlphaUpdater>();
        // Two changes in a row make sure that the second alpha replaces the digits in the text
        // instead of adding to them.
        rich.Color = new Color(1f, 1f, 1f, 0.9f);
        rich.Color = new Color(1f, 1f, 1f, alpha);

        Assert.Equal($"<color=#ff8000{digits}>hot</color> <color=#00ff00>six</color> <COLOR=#ABCDEF{digits}>up</COLOR>", rich.text);
        Assert.Contains($"#ff8000{digits}", rich.outputText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("hi", false)]
    [InlineData("a much longer line of text that cannot fit", true)]
    public void Adaptive_labels_take_their_line_width_up_to_the_limit(string text, bool capped)
    {
        // The label starts empty and 50 wide, so the width read below must come from the text set
        // next. It is read without another host step.
        var rich = Label("", 50f, adaptive: 300f);
        rich.text = text;

        var size = rich.RectTransform.SizeDelta;
        if (capped)
        {
            Assert.Equal(300f, size.X);
        }
        else
        {
            Assert.Equal(rich.PreferredWidth, size.X, 3);
        }

        Assert.True(size.Y > 0f);
    }

    [Fact]
    public void Link_names_with_http_open_the_browser_and_others_go_to_the_scripts()
    {
        var opened = new List<string>();
        PluginTool.s_systemBrowser = opened.Add;
        var rich = Label("<a href=https://example.org/help>help</a>", 300f);
        var onClick = rich.Owner.AddComponent<UGUITextOnClick>();

        // The event is raised directly, without a pointer, because only the choice by link name is
        // under test here.
        rich.onHrefClick.Invoke("https://example.org/help");
        rich.onHrefClick.Invoke("item_3");

        Assert.Equal(["https://example.org/help"], opened);
        Assert.True(rich.RaycastTarget);
        Assert.NotNull(rich.GetComponent<EventTriggerListener>());
        _ = onClick;
    }

    private UGUIRichText Label(string text, float width, Image? background = null, Transform? parent = null, float height = 400f,
        bool withSprites = false, float adaptive = 0f)
    {
        var obj = new SceneObject("Rich");
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent ?? m_canvas, false);
        rect.SetPlacement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(width, height), new Vector2(0f, 1f), Vector2.Zero);
        // The sprite layer has to be a child before the rich text component is added and given its
        // text, so that the label can find it for its first mesh.
        if (withSprites)
        {
            var layer = new SceneObject("sprites");
            layer.AddComponent<RectTransform>().SetParent(rect, false);
            var graphic = layer.AddComponent<SpriteGraphic>();
            var texture = new PixelTexture("emotes", 256, 128);
            graphic.m_spriteAsset = new SpriteAsset
            {
                m_Width = 256,
                m_Height = 128,
                m_SpriteList = [Sprite.Create("smile", texture, new Rect(64, 32, 32, 32))],
            };
        }

        var rich = obj.AddComponent<UGUIRichText>();
        rich.FontSize = 20;
        rich.m_BgImage = background;
        rich.m_Adaptive = adaptive > 0f;
        rich.m_AdaptiveWidth = adaptive;
        rich.text = text;
        rich.onHrefClick.AddListener(m_links.Add);
        HeadlessHost.Step();
        return rich;
    }

    private static void Click(UGUIRichText rich, Vector2 local)
    {
        // The event carries a world position, which the label has to convert back into its own
        // space. No raycast takes part, so a click reaches the label even where something would
        // cover it.
        var world = rich.Transform.TransformPoint(new Vector3(local, 0f));
        rich.OnPointerClick(new PointerEventData(null) { Position = new Vector2(world.X, world.Y) });
    }
}
