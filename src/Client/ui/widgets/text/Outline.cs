using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace J8.UI;

/// <summary>
/// A one-pass text outline: every glyph quad grows by the width on all sides, its texture coordinates continue at
/// the glyph's own rate beyond its edges, and the glyph's own texture rectangle rides in the second and third
/// channels; the outline shader draws the glyph and its outline from that. Texts with the same width and colour
/// share one material.
/// </summary>
public sealed class Outline : BaseMeshEffect
{
    public const string ShaderName = "J8/UI/OutlineEx";
    public const string ColorProperty = "_OutlineColor";
    public const string WidthProperty = "_OutlineWidth";

    [ProcessWide("one material per width and colour, shared by every outline of the process and never released")]
    private static readonly List<MaterialInfo> s_matList = [];

    [ProcessWide("scratch space of the main thread's mesh builds; cleared before every use")]
    private static readonly List<UIVertex> s_VetexList = [];

    public Color OutlineColor = Color.Black;
    public int OutlineWidth = 1;

    [NotCloned]
    private UiMaterial? m_Mat;
    [NotCloned]
    private bool m_Inited;
    [NotCloned]
    private bool m_chosen;

    /// <summary>The outline shader; none until the UI has it.</summary>
    public static bool out_shader => UiShaders.Has(ShaderName);

    /// <summary>This outline's material, chosen once from the shared cache.</summary>
    public UiMaterial? mat
    {
        get
        {
            if (!m_chosen)
            {
                m_chosen = true;
                m_Mat = GetMaterial(OutlineWidth, OutlineColor);
            }

            return m_Mat;
        }
    }

    /// <summary>The first cached material of that width whose colour is within 0.01 per channel, else a new one.</summary>
    public static UiMaterial? GetMaterial(int width, Color color)
    {
        foreach (var info in s_matList)
        {
            if (info.width == width && MathF.Abs(info.color.R - color.R) <= 0.01f && MathF.Abs(info.color.G - color.G) <= 0.01f
                && MathF.Abs(info.color.B - color.B) <= 0.01f && MathF.Abs(info.color.A - color.A) <= 0.01f)
            {
                return info.mat;
            }
        }

        if (!out_shader)
        {
            return null;
        }

        var material = new UiMaterial(ShaderName);
        s_matList.Add(new MaterialInfo(width, color, material));
        return material;
    }

    public void OnInit()
    {
        if (m_Inited)
        {
            return;
        }

        m_Inited = true;
        if (Graphic is not { } text)
        {
            return;
        }

        text.Material = mat;
        if (text.Canvas is { } canvas)
        {
            canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;
        }

        _Refresh();
    }

    /// <summary>Pushes the colour and width into the material in use and rebuilds the text.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game's code knows.")]
    public void _Refresh()
    {
        if (Graphic?.Material is { } material)
        {
            material.SetColor(ColorProperty, OutlineColor);
            material.SetInt(WidthProperty, OutlineWidth);
        }

        Graphic?.SetVerticesDirty();
    }

    /// <summary>Takes the material off the text; nothing sets it again.</summary>
    public void Clear()
    {
        m_Inited = false;
        if (Graphic is { } text)
        {
            text.Material = null;
        }
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActive())
        {
            return;
        }

        vertexHelper.GetUIVertexStream(s_VetexList);
        ApplyOutline(s_VetexList, OutlineWidth);
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(s_VetexList);
    }

    /// <summary>Grows every triangle of a glyph quad by <paramref name="width"/> and records the glyph's texture rectangle.</summary>
    public static void ApplyOutline(List<UIVertex> triangles, int width)
    {
        for (int i = 0; i + 3 <= triangles.Count; i += 3)
        {
            var a = triangles[i];
            var b = triangles[i + 1];
            var c = triangles[i + 2];
            var pa = new Vector2(a.Position.X, a.Position.Y);
            var pb = new Vector2(b.Position.X, b.Position.Y);
            var pc = new Vector2(c.Position.X, c.Position.Y);
            var min = Vector2.Min(pa, Vector2.Min(pb, pc));
            var max = Vector2.Max(pa, Vector2.Max(pb, pc));
            var centre = (min + max) * 0.5f;

            Vector2 triX, triY, uvX, uvY;
            if (MathF.Abs(Vector2.Dot(Unit(pb - pa), Vector2.UnitX)) > MathF.Abs(Vector2.Dot(Unit(pc - pb), Vector2.UnitX)))
            {
                (triX, triY, uvX, uvY) = (pb - pa, pc - pb, Uv(b) - Uv(a), Uv(c) - Uv(b));
            }
            else
            {
                (triX, triY, uvX, uvY) = (pc - pb, pb - pa, Uv(c) - Uv(b), Uv(b) - Uv(a));
            }

            var uvMin = Vector2.Min(Uv(a), Vector2.Min(Uv(b), Uv(c)));
            var uvMax = Vector2.Max(Uv(a), Vector2.Max(Uv(b), Uv(c)));
            triangles[i] = Grow(a, centre, triX, triY, uvX, uvY, uvMin, uvMax, width);
            triangles[i + 1] = Grow(b, centre, triX, triY, uvX, uvY, uvMin, uvMax, width);
            triangles[i + 2] = Grow(c, centre, triX, triY, uvX, uvY, uvMin, uvMax, width);
        }
    }

    protected override void Awake()
    {
        m_Mat = null;
        base.Awake();
        OnInit();
    }

    private static UIVertex Grow(UIVertex v, Vector2 centre, Vector2 triX, Vector2 triY, Vector2 uvX, Vector2 uvY, Vector2 uvMin, Vector2 uvMax, int w)
    {
        float sx = v.Position.X > centre.X ? w : -w;
        float sy = v.Position.Y > centre.Y ? w : -w;
        v.Position += new Vector3(sx, sy, 0f);
        var uv = Uv(v);
        float lx = triX.Length(), ly = triY.Length();
        if (lx > 0f)
        {
            uv += uvX / lx * sx * (triX.X > 0f ? 1f : -1f);
        }

        if (ly > 0f)
        {
            uv += uvY / ly * sy * (triY.Y > 0f ? 1f : -1f);
        }

        v.Uv0 = new Vector4(uv, v.Uv0.Z, v.Uv0.W);
        v.Uv1 = new Vector4(uvMin, 0f, 0f);
        v.Uv2 = new Vector4(uvMax, 0f, 0f);
        return v;
    }

    private static Vector2 Uv(in UIVertex v) => new(v.Uv0.X, v.Uv0.Y);

    private static Vector2 Unit(Vector2 v) => v.LengthSquared() > 0f ? Vector2.Normalize(v) : Vector2.Zero;

    /// <summary>One shared outline material and the width and colour it is for.</summary>
    public sealed record MaterialInfo(int width, Color color, UiMaterial mat);
}
