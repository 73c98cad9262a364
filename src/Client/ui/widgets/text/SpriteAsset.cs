using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Sprites cut from one texture of <see cref="m_Width"/> x <see cref="m_Height"/> pixels, for inline sprites and atlas sprites.</summary>
public sealed class SpriteAsset
{
    public int m_Width;

    public int m_Height;

    public List<Sprite?>? m_SpriteList;

    /// <summary>The texture of the first sprite; none without one.</summary>
    public ITextureSource? sourceTex => m_SpriteList is { Count: > 0 } list ? list[0]?.Texture : null;

    /// <summary>Every sprite of a sprite atlas, against its texture's size.</summary>
    public static SpriteAsset FromAtlas(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var list = new List<Sprite?>();
        foreach (var name in atlas.SpriteNames)
        {
            list.Add(atlas.GetSprite(name));
        }

        return new SpriteAsset { m_Width = atlas.Texture.Width, m_Height = atlas.Texture.Height, m_SpriteList = list };
    }

    /// <summary>The first sprite of that name; none when there is no list or no such sprite.</summary>
    public Sprite? GetSprite(string? spriteName)
    {
        if (m_SpriteList is null)
        {
            return null;
        }

        foreach (var sprite in m_SpriteList)
        {
            if (sprite is not null && sprite.Name == spriteName)
            {
                return sprite;
            }
        }

        return null;
    }
}
