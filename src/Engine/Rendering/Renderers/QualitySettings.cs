namespace Tovrin.Engine;

/// <summary>
/// The engine's quality switches the graphics settings choose: the quality level (an index into the game's
/// levels), the highest shader level of detail materials may use and the graphics tier.
/// </summary>
public static class QualitySettings
{
    private static readonly Owned<int> s_level = EngineStatics.Own(0);
    private static readonly Owned<int> s_maximumLod = EngineStatics.Own(int.MaxValue);
    private static readonly Owned<int> s_tier = EngineStatics.Own(0);
    private static readonly Owned<int> s_changes = EngineStatics.Own(0);

    public static int QualityLevel => s_level.Value;

    /// <summary>How often a quality level was applied (each application redoes its settings).</summary>
    public static int LevelChanges => s_changes.Value;

    /// <summary>The highest shader level of detail in force.</summary>
    public static int GlobalMaximumLOD { get => s_maximumLod.Value; set => s_maximumLod.Value = Math.Max(0, value); }

    public static int GraphicsTier { get => s_tier.Value; set => s_tier.Value = Math.Max(0, value); }

    /// <summary>Sets the quality level (never below 0) and applies it afresh.</summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges)
    {
        s_level.Value = Math.Max(0, level);
        s_changes.Value++;
    }

    /// <summary>One level lower (not below 0), applied afresh.</summary>
    public static void DecreaseLevel(bool applyExpensiveChanges) => SetQualityLevel(s_level.Value - 1, applyExpensiveChanges);
}
