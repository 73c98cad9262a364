using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Full-screen passes for image effects: a blit draws a texture over the whole of a render texture (or the camera's
/// viewport) with a material, and temporary render textures are reused from frame to frame.
/// </summary>
public static class Graphics
{
    /// <summary>The plain copy a blit without material uses.</summary>
    public const string BlitShaderName = "Tovrin/Blit";

    private static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int s_texelSizeId = Shader.PropertyToID("_MainTex_TexelSize");
    private static readonly Owned<IBlitter?> s_blitter = EngineStatics.Own<IBlitter?>(null);
    private static readonly Owned<List<RenderTexture>> s_free = EngineStatics.OwnNew(static () => new List<RenderTexture>());

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (null: the camera's viewport) with
    /// <paramref name="material"/>, or copies it when there is none. The material's "_MainTex" becomes the source and
    /// "_MainTex_TexelSize" (1/width, 1/height, width, height) its size. Only inside an image effect of a drawing
    /// backend; elsewhere nothing happens.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        if (s_blitter.Value is not { } blitter)
        {
            return;
        }

        if (material is not null)
        {
            material.SetTexture(s_mainTexId, source);
            material.SetVector(s_texelSizeId, new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height));
        }

        blitter.Blit(source, destination, material);
    }

    /// <summary>A render texture of that size for this frame's passes, reused when one was given back.</summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        var free = s_free.Value;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var texture = free[i];
            if (texture.Width == width && texture.Height == height && !texture.IsReleased)
            {
                free.RemoveAt(i);
                return texture;
            }
        }

        return new RenderTexture(Math.Max(width, 1), Math.Max(height, 1), "Temporary") { WrapMode = TextureWrapMode.Clamp };
    }

    /// <summary>Gives a temporary texture back for later passes.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || s_free.Value.Contains(texture))
        {
            return;
        }

        var free = s_free.Value;
        free.Add(texture);
        // Sizes that stopped being asked for (a resized window) do not pile up.
        if (free.Count > 16)
        {
            free[0].Release();
            free.RemoveAt(0);
        }
    }

    /// <summary>The backend drawing the current image effect, null outside one.</summary>
    internal static IBlitter? Blitter
    {
        get => s_blitter.Value;
        set => s_blitter.Value = value;
    }
}

/// <summary>What a drawing backend offers image effects while it runs them.</summary>
internal interface IBlitter
{
    void Blit(Texture source, RenderTexture? destination, Material? material);
}
