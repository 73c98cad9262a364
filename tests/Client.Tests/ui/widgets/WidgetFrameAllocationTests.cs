using System.Numerics;
using Tovrin.Common.IconAtlas;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>
/// A panel of linked rich text with inline sprites, an outlined gradient title, atlas icons, a greyed button, a hold
/// button, a drag element and a mirrored picture allocates nothing in a frame where nothing changes.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class WidgetFrameAllocationTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_static_frame_of_a_panel_of_every_widget_allocates_nothing()
    {
        // Taken before the first scene object exists. Measured later, the figure would already
        // contain the panel's own cost and the comparison would hide it.
        long empty = Allocations.Total(Allocations.EmptyFrame);
        UIShaderSources.Register();
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        var canvas = new SceneObject("Panel");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();

        var line = Child(canvas, "Chat", new Vector2(500, 80));
        var sprites = Child(line.Owner, "sprites", new Vector2(500, 80));
        var texture = new PixelTexture("emotes", 64, 32);
        // The sprite covers the left half of the 64 x 32 texture, and its name has to match the
        // quad's name in the rich text below.
        sprites.Owner.AddComponent<SpriteGraphic>().m_spriteAsset = new SpriteAsset { m_Width = 64, m_Height = 32, m_SpriteList = [Sprite.Create("smile", texture, new Rect(0, 0, 32, 32))] };
        var rich = line.Owner.AddComponent<UGUIRichText>();
        rich.text = "<a href=card_1>Tharian</a>: <a href=item_2>[Moonblade]</a> <quad name=smile size=24 width=1/>";
        line.Owner.AddComponent<UGUIRichTextAlphaUpdater>();

        var title = Child(canvas, "Title", new Vector2(400, 60)).Owner.AddComponent<Text>();
        title.Content = "Widgets";
        title.Owner.AddComponent<J8.UI.Outline>();
        title.Owner.AddComponent<UGUIGradient>();

        // The loader calls done before it returns, so every icon is complete as soon as it is set.
        var atlas = new RenderTextureAtlas(128, 64, "ARGB32", 30, 30, 1, static (path, done) => done(new PixelTexture(path, 4, 4), true));
        // The group argument is ignored, so the icon widgets get this atlas without a group or a
        // config.
        UIRenderTextureAtlasIcon.s_OnLoadRenderTexAtlasEvent = _ => atlas;
        for (int i = 0; i < 4; i++)
        {
            // The names differ on purpose: icons of one name share a slot, and the held count
            // below would then be 1 instead of 4.
            var icon = Child(canvas, "Icon" + i, new Vector2(30, 30));
            icon.Owner.AddComponent<RawImage>();
            icon.Owner.AddComponent<UIRenderTextureAtlasIcon>().SetIcon("icon" + i);
        }

        var buy = Child(canvas, "Buy", new Vector2(100, 40)).Owner.AddComponent<Image>();
        buy.Sprite = Sprite.Create("white", texture, new Rect(0, 0, 4, 4));
        UGUISprite.SetGray(buy, true);
        Child(canvas, "Plus", new Vector2(40, 40)).Owner.AddComponent<UGUIRepeatButton>();
        var drag = Child(canvas, "Float", new Vector2(60, 60));
        drag.Owner.AddComponent<UIDragComponent>().mDragTarget = drag;
        var art = Child(canvas, "Art", new Vector2(100, 100)).Owner.AddComponent<RawImage>();
        art.Owner.AddComponent<RawImageMirror>().m_Direction = MirrorDir.Quater;

        // Both measurements run the same frame step, so a difference can only come from the panel.
        Allocations.AssertNone("a static frame of the widget panel", Allocations.EmptyFrame, empty);
        // A panel that failed to build would also allocate nothing; four held slots and one inline
        // sprite rule that out.
        Assert.Equal(4, atlas.heldCount);
        Assert.Single(rich.spriteInfos);
    }

    /// <summary>
    /// Returns the rectangle rather than the object, so a caller can set it as a drag target or go
    /// on through Owner to add components.
    /// </summary>
    private static RectTransform Child(SceneObject parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent.Transform, false);
        rect.SizeDelta = size;
        return rect;
    }
}
