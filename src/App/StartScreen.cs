/*
 * Paints a full-window title and greeting as a screen overlay. Enabling the component adds it to
 * ScreenOverlays and disabling it removes it, and Draw paints nothing while the camera count is
 * above zero.
 */
using System.Numerics;
using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.App;

/// <summary>The plain screen shown while no game runs in the window: the title and a greeting. Once a scene's camera draws, it steps aside.</summary>
internal sealed class StartScreen : Component, IScreenOverlay
{
    public const string Title = ClientAssembly.Name;
    public const string Greeting = "欢迎来到托夫林";

    private static readonly Color s_background = new(0.08f, 0.10f, 0.16f);
    private static readonly Color s_titleColor = new(0.96f, 0.86f, 0.55f);
    private static readonly Color s_textColor = new(0.92f, 0.94f, 0.98f);

    public int Order => 0;

    public void Draw(IDrawSurface surface)
    {
        if (Camera.AllCamerasCount > 0)
        {
            return;
        }

        surface.Clear(s_background);
        // Both sizes follow the window height but have a floor: at 720 high the title is about 103
        // and the greeting 45, while below 224 the title stays at 32 and below 320 the greeting
        // stays at 20.
        var titleSize = MathF.Max(32f, surface.Height / 7f);
        var textSize = MathF.Max(20f, surface.Height / 16f);
        DrawCentred(surface, Title, surface.Height * 0.36f, titleSize, s_titleColor);
        DrawCentred(surface, Greeting, surface.Height * 0.58f, textSize, s_textColor);
    }

    protected override void OnEnable() => ScreenOverlays.Add(this);

    protected override void OnDisable() => ScreenOverlays.Remove(this);

    private static void DrawCentred(IDrawSurface surface, string text, float centreY, float size, Color color)
    {
        var box = surface.MeasureText(text, size);
        surface.DrawText(text, new Vector2((surface.Width - box.X) / 2f, centreY - (box.Y / 2f)), size, color);
    }
}
