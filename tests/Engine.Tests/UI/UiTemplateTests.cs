/*
 * Loads UI panels from JSON templates inside packages zipped in memory, and checks both what they
 * build and how bad input is reported. Package joins a template and an atlas with a fixed manifest
 * and generated PNGs, and LoadAsset then parses the asset asked for. Good templates are
 * instantiated, given a frame and measured; bad ones must throw InvalidDataException with a
 * message naming the culprit. Since template and atlas are separate arguments, a test can break
 * one and keep the other sound.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Tests.Content;

namespace Tovrin.Tests.UI;

/// <summary>Panels as templates: rectangles, UI components and their settings, sprites from atlases, and bad input.</summary>
[Collection(EngineWorld.Collection)]
public sealed class UiTemplateTests : IDisposable
{
    /// <summary>
    /// Asset names here must match the manifest in Package, and the sprite "frame" must exist in
    /// its default atlas. The button's target graphic is given as a reference to the object "Ok",
    /// which has to resolve to the Image on it. The layout group leaves child heights alone, so the
    /// children keep the heights in their own sizeDelta.
    /// </summary>
    private const string Panel = """
        {
          "name": "Panel", "layer": "UI",
          "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "sizeDelta": [400, 300], "anchoredPosition": [200, 150] },
          "components": [
            { "type": "Canvas", "fields": { "m_sortingOrder": 3 } },
            { "type": "CanvasScaler" },
            { "type": "GraphicRaycaster" },
            { "type": "Image", "fields": { "m_sprite": { "asset": "common", "sprite": "frame" }, "m_type": "Sliced", "m_color": [1, 1, 1, 0.5] } },
            { "type": "VerticalLayoutGroup", "fields": { "m_padding": { "Left": 4, "Right": 4, "Top": 6, "Bottom": 6 }, "m_spacing": 2, "m_childControlHeight": false, "m_childForceExpandHeight": false } }
          ],
          "children": [
            { "name": "Title", "rect": { "sizeDelta": [200, 30] },
              "components": [ { "type": "Text", "fields": { "m_text": "标题 Title", "m_fontSize": 22, "m_alignment": "MiddleCenter" } } ] },
            { "name": "Ok", "rect": { "sizeDelta": [120, 40] },
              "components": [
                { "type": "Image", "fields": { "m_sprite": { "asset": "button" } } },
                { "type": "Button", "fields": { "m_targetGraphic": { "ref": "Ok" }, "m_colors": { "NormalColor": [1, 1, 1, 1], "PressedColor": [0.5, 0.5, 0.5, 1], "HighlightedColor": [1, 1, 1, 1], "SelectedColor": [1, 1, 1, 1], "DisabledColor": [0.5, 0.5, 0.5, 0.5], "ColorMultiplier": 1, "FadeDuration": 0 } } }
              ],
              "children": [
                { "name": "Corner", "rect": { "anchorMin": [1, 1], "anchorMax": [1, 1], "sizeDelta": [10, 10], "anchoredPosition": [-5, -5] } },
                { "name": "Dot", "rect": { "sizeDelta": [4, 4] } } ] }
          ]
        }
        """;

    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The manifest ties the names used in templates to files: "common" is an atlas over the 64×64
    /// "atlas" texture, while "button" is a plain 16×8 texture. The distinct sizes let a test tell
    /// which texture a sprite came from.
    /// </summary>
    private static ContentPackage Package(string template, string atlas = """{"texture": "atlas", "sprites": [{"name": "frame", "rect": [0, 0, 30, 30], "border": [10, 10, 10, 10]}]}""") =>
        PackageFixtures.Read(PackageFixtures.Zip(
            ("package.json", PackageFixtures.Utf8("""
                {"name": "prefab/ui/panel/demo.bundle",
                 "assets": [{"name": "Demo", "kind": "template", "file": "demo.json"},
                            {"name": "atlas", "kind": "texture", "file": "atlas.png"},
                            {"name": "common", "kind": "atlas", "file": "common.json"},
                            {"name": "button", "kind": "texture", "file": "button.png"}]}
                """)),
            ("demo.json", PackageFixtures.Utf8(template)),
            ("atlas.png", PackageFixtures.Png(64, 64)),
            ("common.json", PackageFixtures.Utf8(atlas)),
            ("button.png", PackageFixtures.Png(16, 8))));

    [Fact]
    public void A_panel_template_builds_its_rectangles_components_and_settings()
    {
        var template = (SceneObject)Package(Panel).LoadAsset("Demo");
        var panel = SceneObject.Instantiate(template);
        // Sizes below are read after this frame, once the canvas and the layout group have had
        // their turn.
        UiFixture.Frame();

        Assert.Equal(3, panel.GetComponent<Canvas>()!.SortingOrder);
        var image = panel.GetComponent<Image>()!;
        Assert.Equal(Image.ImageType.Sliced, image.Type);
        Assert.Equal(new Vector4(10, 10, 10, 10), image.Sprite!.Border);
        // The atlas counts y from the top and the sprite from the bottom: in a texture 64 high, a
        // 30-high rectangle at top 0 starts at 64 - 0 - 30 = 34.
        Assert.Equal(new Rect(0, 34, 30, 30), image.Sprite.Rect);
        Assert.Equal(new RectOffset(4, 4, 6, 6).Horizontal, panel.GetComponent<VerticalLayoutGroup>()!.Padding.Horizontal);

        var title = panel.Transform.Find("Title")!.Owner.GetComponent<Text>()!;
        Assert.Equal("标题 Title", title.Content);
        Assert.Equal(TextAnchor.MiddleCenter, title.Alignment);
        var ok = panel.Transform.Find("Ok")!;
        var button = ok.Owner.GetComponent<Button>()!;
        // The reference must lead to the Image of this instance; one still pointing at the
        // template's Image would fail here.
        Assert.Same(ok.Owner.GetComponent<Image>(), button.TargetGraphic);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), button.Colors.PressedColor);
        // The "button" asset is a texture and not an atlas, yet the field holds a sprite; the
        // width of 16 shows that it uses button.png.
        Assert.Equal(16, ((TextureAsset)ok.Owner.GetComponent<Image>()!.Sprite!.Texture).Width);

        // A root canvas covers the screen; the layout stretched the button across it, less the padding.
        var okRect = (RectTransform)ok;
        // The width is 1280 - 4 - 4 = 1272, in place of the template's 120; the height stays 40
        // because the group does not control it.
        Assert.Equal(new Vector2(1272, 40), okRect.Rect.Size);
        var corner = (RectTransform)ok.Find("Corner")!;
        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);
        Span<Vector3> corners = stackalloc Vector3[4];
        okRect.GetWorldCorners(corners);
        // Index 2 is the top-right corner. It is copied out now because the next call overwrites
        // the same span.
        var okTopRight = corners[2];
        corner.GetWorldCorners(corners);
        // The corner object is 10×10 with its centre 5 in from the button's top right on both
        // axes, so half its size brings its own corner exactly there.
        Assert.Equal(okTopRight, corners[2]);

        // Without an anchored position a rectangle sits on its anchors: the dot is in the button's centre.
        var dot = (RectTransform)ok.Find("Dot")!;
        Assert.Equal(Vector2.Zero, dot.AnchoredPosition);
        Assert.Equal(okRect.TransformPoint(new Vector3(okRect.Rect.Center, 0)), dot.Position);
    }

    /// <summary>
    /// Each row breaks one thing and gives the part of the message that must point to it: an
    /// unknown component type, text for a number, an unknown enum name, a sprite the atlas lacks,
    /// an unknown struct member, a field templates cannot set, and three numbers where two belong.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"P","components":[{"type":"Imag"}]}""", "\"Imag\" on \"P\" is not registered")]
    [InlineData("""{"name":"P","components":[{"type":"Image","fields":{"m_fillAmount":"full"}}]}""", "Image.m_fillAmount on \"P\"")]
    [InlineData("""{"name":"P","components":[{"type":"Image","fields":{"m_type":"Round"}}]}""", "Image.m_type")]
    [InlineData("""{"name":"P","components":[{"type":"Image","fields":{"m_sprite":{"asset":"common","sprite":"nope"}}}]}""", "has no sprite \"nope\"")]
    [InlineData("""{"name":"P","components":[{"type":"Button","fields":{"m_colors":{"Pink":[1,0,1]}}}]}""", "ColorBlock has no member \"Pink\"")]
    [InlineData("""{"name":"P","components":[{"type":"Image","fields":{"m_renderer":null}}]}""", "has no field \"m_renderer\"")]
    [InlineData("""{"name":"P","rect":{"sizeDelta":[1,2,3]}}""", "\"sizeDelta\" must be 2 numbers")]
    public void A_panel_template_with_a_bad_component_or_field_fails_with_a_clear_error(string template, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => Package(template).LoadAsset("Demo"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{"sprites": []}""", "names no \"texture\"")]
    [InlineData("""{"texture": "missing"}""", "\"missing\" is not in the package")]
    [InlineData("""{"texture": "atlas", "sprites": [{"name": "a"}, {"name": "a"}]}""", "holds the sprite \"a\" twice")]
    [InlineData("""{"texture": "atlas", "sprites": [{"name": "a", "rect": [0, 0, "w", 1]}]}""", "must be 4 numbers")]
    public void A_bad_atlas_fails_alone(string atlas, string reason)
    {
        // Reading the package stays outside the assertion below: a bad atlas must not stop the
        // package from opening, and fails only when that asset is loaded.
        var package = Package("""{"name":"P"}""", atlas);
        var e = Assert.Throws<InvalidDataException>(() => package.LoadAsset("common"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The template in the same package still loads after the atlas has failed.
        Assert.IsType<SceneObject>(package.LoadAsset("Demo"));
    }

    [Fact]
    public void A_sprite_rectangle_outside_its_texture_is_cut_to_it()
    {
        var atlas = (SpriteAtlas)Package("""{"name":"P"}""", """{"texture": "atlas", "sprites": [{"name": "big", "rect": [40, 40, 100, 100], "border": [50, 0, 50, 0]}]}""").LoadAsset("common");
        var sprite = atlas.GetSprite("big")!;
        // Only 64 - 40 = 24 pixels remain on each axis. Cut to the texture, the sprite reaches its
        // bottom edge, so y is 64 - 40 - 24 = 0.
        Assert.Equal(new Rect(40, 0, 24, 24), sprite.Rect);
        // The borders asked for are 50 + 50, far wider than the 24 left, so they must shrink with
        // the rectangle.
        Assert.True(sprite.Border.X + sprite.Border.Z <= sprite.Rect.Width);
    }
}
