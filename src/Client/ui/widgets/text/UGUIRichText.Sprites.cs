using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>The rich text's inline sprites: quad tags turned into one textured mesh on the sprite layer.</summary>
public sealed partial class UGUIRichText
{
    [NotCloned]
    private readonly List<InlineSpriteInfo> m_spriteInfoList = [];
    [NotCloned]
    private readonly VertexHelper m_spriteMesh = new();
    [NotCloned]
    private SpriteGraphic? m_spriteGraphic;
    [NotCloned]
    private CanvasRenderer? m_spriteRenderer;
    [NotCloned]
    private SpriteAsset? m_spriteAsset;

    public IReadOnlyList<InlineSpriteInfo> spriteInfos => m_spriteInfoList;

    public SpriteGraphic? spriteGraphic => m_spriteGraphic;

    /// <summary>Finds the sprite layer once and takes its asset again.</summary>
    public void UpdateSpriteAsset()
    {
        m_spriteGraphic ??= GetComponentInChildren<SpriteGraphic>(true);
        if (m_spriteGraphic is null)
        {
            return;
        }

        m_spriteRenderer ??= m_spriteGraphic.GetComponentInChildren<CanvasRenderer>(true);
        m_spriteAsset = m_spriteGraphic.m_spriteAsset;
    }

    /// <summary>Points each placeholder box at the empty corner of the font texture, so it shows no glyph.</summary>
    public void ClearQuadUVs(IList<UIVertex> vertices)
    {
        foreach (var tag in m_spriteTagInfoList)
        {
            int a = 4 * tag.index;
            if (a >= vertices.Count - 4)
            {
                continue;
            }

            for (int k = a; k < a + 4; k++)
            {
                var v = vertices[k];
                v.Uv0 = new Vector4(Font.Atlas.BlankUv, v.Uv0.Z, v.Uv0.W);
                vertices[k] = v;
            }
        }
    }

    /// <summary>One sprite quad over each placeholder box that was laid out.</summary>
    public void CalcQuadTag(IReadOnlyList<Vector3> positions)
    {
        if (m_spriteAsset?.m_SpriteList is not { } sprites)
        {
            return;
        }

        m_spriteInfoList.Clear();
        float width = m_spriteAsset.m_Width, height = m_spriteAsset.m_Height;
        foreach (var tag in m_spriteTagInfoList)
        {
            int i = tag.index;
            if ((4 * i) + 3 >= positions.Count)
            {
                continue;
            }

            var at = positions[(4 * i) + 3];
            var (w, h) = (tag.size.X, tag.size.Y);
            var r = default(Rect);
            for (int k = sprites.Count - 1; k >= 0; k--)
            {
                if (sprites[k] is { } sprite && sprite.Name == tag.name)
                {
                    r = sprite.Rect;
                    break;
                }
            }

            var info = new InlineSpriteInfo
            {
                textpos = at,
                vertices = [at, at + new Vector3(w, h, 0f), at + new Vector3(w, 0f, 0f), at + new Vector3(0f, h, 0f)],
                uv =
                [
                    new Vector2(r.X / width, r.Y / height), new Vector2((r.X + r.Width) / width, (r.Y + r.Height) / height),
                    new Vector2((r.X + r.Width) / width, r.Y / height), new Vector2(r.X / width, (r.Y + r.Height) / height),
                ],
                triangles = new int[6],
            };
            m_spriteInfoList.Add(info);
        }

        DrawSprite();
    }

    /// <summary>Hands the sprite layer one mesh of every sprite, two triangles each, in the sprites' own colours.</summary>
    public void DrawSprite()
    {
        m_spriteMesh.Clear();
        var white = new Color32(255, 255, 255, 255);
        for (int k = 0; k < m_spriteInfoList.Count; k++)
        {
            var info = m_spriteInfoList[k];
            for (int j = 0; j < 4; j++)
            {
                m_spriteMesh.AddVert(info.vertices[j], white, info.uv[j]);
            }

            int b = 4 * k;
            m_spriteMesh.AddTriangle(b, b + 1, b + 2);
            m_spriteMesh.AddTriangle(b + 1, b, b + 3);
        }

        m_spriteRenderer?.SetMesh(m_spriteMesh);
        m_spriteGraphic?.UpdateMaterial();
    }
}

/// <summary>One sprite of a rich text: the placeholder's bottom-left corner, its four corners and texture coordinates.</summary>
public sealed class InlineSpriteInfo
{
    public Vector3 textpos;

    /// <summary>Bottom-left, top-right, bottom-right, top-left.</summary>
    public Vector3[] vertices = [];

    public Vector2[] uv = [];

    public int[] triangles = [];
}
