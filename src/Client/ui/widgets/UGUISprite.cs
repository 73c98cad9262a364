using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>An image that takes its pictures by name from a sprite atlas and can be greyed through the grey UI shader.</summary>
public class UGUISprite : Component
{
    public const string GrayShader = "J8/UI/GraphicGray";

    public SpriteAtlas? m_spriteAtlas;

    [NotCloned]
    private Image? m_image;

    public Image? image => m_image;

    /// <summary>The name of the picture shown (the image's object name); empty without an image.</summary>
    public string spriteName => m_image?.Owner.Name ?? "";

    public SpriteAtlas? spriteAtlas { get => m_spriteAtlas; set => m_spriteAtlas = value; }

    public void SetSprite(string spriteName)
    {
        if (m_image is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(spriteName))
        {
            m_image.Sprite = null;
            return;
        }

        if (m_image.Sprite?.Name == spriteName || m_spriteAtlas is null)
        {
            return;
        }

        m_image.Sprite = m_spriteAtlas.GetSprite(spriteName);
    }

    public void SetGray(bool state) => SetGray(m_image, state);

    /// <summary>Greys (true) or restores a picture through the grey UI shader; nothing for a picture without a texture.</summary>
    public static void SetGray(Graphic? image, bool state)
    {
        if (image?.MainTexture is null)
        {
            return;
        }

        var material = image.MaterialForRendering;
        if (material is null || !material.HasProperty("PixelSnap"))
        {
            material = new UiMaterial(GrayShader);
            image.Material = material;
        }

        material.SetFloat("PixelSnap", state ? 1f : 0f);
        if (state)
        {
            material.SetFloat("_ImageGray", 1f);
        }
    }

    protected override void Awake() => m_image = GetComponent<Image>();
}
