namespace Tovrin.Tests.ByHand;

/// <summary>
/// The war-soul screen, opened from the HUD's right column: the stage's figure on its dusky backdrop with its lit pins
/// glowing gold in a row; the upgrade button lights the next pin, and the row glows the more for it.
/// </summary>
public sealed partial class PlayThroughTests
{
    private static readonly (int X, int Y) s_zhanhunButton = (1200, 136);
    private static readonly (int X, int Y) s_zhanhunUpgradeButton = (640, 620);

    // The stage between the title bar and the upgrade button.
    private const int StageLeft = 0, StageTop = 70, StageWidth = 1280, StageHeight = 500;

    private async Task ZhanhunScreen()
    {
        var s = m_session;
        await s.Click(s_zhanhunButton.X, s_zhanhunButton.Y);
        try
        {
            await UpgradeAPin(s);
        }
        catch (Exception e) when (e is RowFailed or TimeoutException)
        {
            await TryClose("zhanhun-closed");
            throw;
        }

        await ClosePanel("zhanhun-closed");
    }

    private static async Task UpgradeAPin(Session s)
    {
        Screenshot lit = null!;
        await s.Until("the war-soul stage with its lit pins", async () => IsZhanhunBackdrop(lit = await s.Shot("zhanhun-pins")) && PinGlow(lit) > 400,
            s_shortWait, s.Client);

        // The glow flickers as its sparks rise and fade: a person looks for a moment to judge how much of it there is.
        var before = PinGlow(lit);
        for (var i = 0; i < 4; i++)
        {
            await Task.Delay(300);
            before = Math.Max(before, PinGlow(await s.Shot("zhanhun-pins-flicker")));
        }

        await s.Click(s_zhanhunUpgradeButton.X, s_zhanhunUpgradeButton.Y);
        Screenshot upgraded = null!;
        await s.Until($"a fourth pin glowing once the upgrade settles (the three glowed over {before} pixels)",
            async () => PinGlow(upgraded = await s.Shot("zhanhun-upgraded")) > before * 1.15, TimeSpan.FromSeconds(30), s.Client);
        Check(IsZhanhunBackdrop(upgraded), "the war-soul backdrop went with the upgrade");
    }

    // The stage camera's dusky violet clear colour at the window's left edge.
    private static bool IsZhanhunBackdrop(Screenshot shot)
    {
        var (r, g, b) = shot.Mean(20, 300, 40, 40);
        return r is > 10 and < 45 && g is > 5 and < 35 && b is > 15 and < 50;
    }

    // The pins' light: warm gold and white sparks, bright against the backdrop.
    private static int PinGlow(Screenshot shot) =>
        Count(shot, StageLeft, StageTop, StageWidth, StageHeight, (r, g, b) => r > 200 && g > 120 && r - b > 60);
}
