using System.Globalization;

namespace Tovrin.Engine.UI;

/// <summary>
/// What a label lays out as rich text, as settings. Tags may nest <see cref="MaxTagDepth"/> deep: an opening tag
/// beyond that depth (and its closing tag) is drawn as typed, so text from outside cannot make a label keep one
/// style per level of thousands of nested tags. Its environment variable overrides the default.
/// </summary>
public static class TextSettings
{
    public const string MaxTagDepthVariable = "TOVRIN_TEXT_MAX_TAG_DEPTH";
    public const int DefaultMaxTagDepth = 8;

    // 0 until read from the environment (or set).
    private static readonly Owned<int> s_maxTagDepth = EngineStatics.Own(0);

    /// <summary>How many rich-text tags may be open at once.</summary>
    public static int MaxTagDepth
    {
        get
        {
            if (s_maxTagDepth.Value > 0)
            {
                return s_maxTagDepth.Value;
            }

            s_maxTagDepth.Value = PositiveSetting(MaxTagDepthVariable, DefaultMaxTagDepth);
            return s_maxTagDepth.Value;
        }

        set => s_maxTagDepth.Value = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the tag depth must be at least 1");
    }

    /// <summary>A positive whole number from an environment variable; the fallback (with a warning) when it is not one.</summary>
    public static int PositiveSetting(string variable, int fallback)
    {
        var configured = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(configured))
        {
            return fallback;
        }

        if (int.TryParse(configured, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed > 0)
        {
            return parsed;
        }

        Log.Warning(variable + " is not a positive whole number; " + fallback.ToString(CultureInfo.InvariantCulture) + " is used");
        return fallback;
    }
}
