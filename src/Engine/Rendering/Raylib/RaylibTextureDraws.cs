/*
 * Works through the frame's list of draws into render textures, each of which clears one slot of
 * its target and may copy a picture into it. Run flushes what is already batched and keeps one
 * failed draw from stopping the rest, while Draw resolves target and source to GPU textures,
 * places the slot and makes the copy. A draw whose textures are not usable is skipped before
 * anything is drawn into its target.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>Carries out the frame's draws into render textures (<see cref="TextureDraws"/>) before the cameras draw.</summary>
internal static class RaylibTextureDraws
{
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    public static void Run(RaylibGpu gpu, IReadOnlyList<TextureDraw> draws)
    {
        if (draws.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < draws.Count; i++)
        {
            try
            {
                Draw(gpu, draws[i]);
            }
            catch (Exception e)
            {
                Log.Error($"A draw into render texture {draws[i].Target.Name} failed", e);
            }
        }
    }

    private static void Draw(RaylibGpu gpu, in TextureDraw draw)
    {
        if (gpu.Texture(draw.Target) is not { IsTarget: true, Failed: false } target)
        {
            return;
        }

        // Texture mode draws top row first while the rectangle counts v upwards.
        float width = draw.Target.Width, height = draw.Target.Height;
        var r = draw.Rect;
        // Rect holds left, bottom, right and top as fractions of the target. In a 200 by 100
        // target, (0, 0, 0.5, 0.5) gives x 0, y 50, width 100, height 50: the lower left quarter.
        var dest = new Rectangle(r.X * width, (1f - r.W) * height, (r.Z - r.X) * width, (r.W - r.Y) * height);
        Raylib_cs.Texture2D? source = draw.Source switch
        {
            null => null,
            TextureAsset asset => gpu.Texture(asset.Texture) is { Failed: false } t ? t.Texture : null,
            Texture texture => gpu.Texture(texture) is { Failed: false } t ? t.Texture : null,
            _ => null,
        };
        // A draw given no source goes on and only clears its slot; one whose source cannot be used
        // leaves the slot as it was.
        if (draw.Source is not null && source is null)
        {
            return;
        }

        BeginTextureMode(target.Target);
        // Confines the clear to the slot, so the rest of the target keeps its contents.
        BeginScissorMode((int)MathF.Round(dest.X), (int)MathF.Round(dest.Y), (int)MathF.Round(dest.Width), (int)MathF.Round(dest.Height));
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        if (source is { } picture)
        {
            // A straight copy: the slot takes the picture's own alpha, not a blend over the cleared pixels.
            Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
            BeginBlendMode(Raylib_cs.BlendMode.Custom);
            DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), dest, Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
            EndBlendMode();
        }

        EndScissorMode();
        EndTextureMode();
    }
}
