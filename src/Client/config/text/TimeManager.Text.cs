using System.Globalization;

namespace Tovrin.Common;

/// <summary>Duration texts read their formats from the game's static strings, which the config side owns.</summary>
public static partial class TimeManager
{
    public static string GetTimeFormat1(int leftTime)
    {
        var (key, args) = ChooseTimeFormat(leftTime);
        var format = StaticStringManager.GetInstance().GetStaticString(EStaticStringType.static_string, key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A damaged text must not take the caller down; show the raw format.
            return format;
        }
    }
}
