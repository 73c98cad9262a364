using System.Globalization;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Common;

/// <summary>
/// Text the server sends for show, cut where it enters the client: a name (a role's, a pet's, a creature's) to
/// <see cref="NameMaxChars"/> characters, a chat line to <see cref="ChatMaxChars"/>. Role names are at most 12 display
/// units long (a setting of the role screens, CJK counting two), the sandbox takes 32 characters; a longer name is a
/// broken or hostile server's, and every label it reaches would lay it out. Characters are UTF-16 units; a surrogate
/// pair is never split. Each cap is a setting: its environment variable overrides the default. The first cut of each
/// kind is logged.
/// </summary>
public static class ServerText
{
    public const string NameMaxCharsVariable = "TOVRIN_NAME_MAX_CHARS";
    public const string ChatMaxCharsVariable = "TOVRIN_CHAT_MAX_CHARS";
    public const int DefaultNameMaxChars = 32;
    public const int DefaultChatMaxChars = 512;

    // 0 until read from the environment (or set).
    private static readonly Owned<int> s_nameMax = CoreStatics.Own(0);
    private static readonly Owned<int> s_chatMax = CoreStatics.Own(0);
    private static readonly Owned<bool> s_nameCutTold = CoreStatics.Own(false);
    private static readonly Owned<bool> s_chatCutTold = CoreStatics.Own(false);

    /// <summary>The longest name shown, in characters.</summary>
    public static int NameMaxChars
    {
        get => Read(ref s_nameMax.Value, NameMaxCharsVariable, DefaultNameMaxChars);
        set => s_nameMax.Value = Checked(value);
    }

    /// <summary>The longest chat line shown, in characters.</summary>
    public static int ChatMaxChars
    {
        get => Read(ref s_chatMax.Value, ChatMaxCharsVariable, DefaultChatMaxChars);
        set => s_chatMax.Value = Checked(value);
    }

    /// <summary>A name as it may be shown: cut to <see cref="NameMaxChars"/>; empty for none.</summary>
    public static string Name(string? text) => Cut(text, NameMaxChars, "name", ref s_nameCutTold.Value);

    /// <summary>A chat line as it may be shown: cut to <see cref="ChatMaxChars"/>; empty for none.</summary>
    public static string Chat(string? text) => Cut(text, ChatMaxChars, "chat line", ref s_chatCutTold.Value);

    private static string Cut(string? text, int max, string what, ref bool told)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        if (text.Length <= max)
        {
            return text;
        }

        if (!told)
        {
            told = true;
            Log.Warning("The server sent a " + what + " of " + text.Length.ToString(CultureInfo.InvariantCulture) + " characters; it is cut to "
                + max.ToString(CultureInfo.InvariantCulture) + " (longer ones are cut without another line)");
        }

        int end = char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..end];
    }

    private static int Checked(int value) =>
        value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a text cap must be at least one character");

    private static int Read(ref int slot, string variable, int fallback)
    {
        if (slot <= 0)
        {
            slot = TextSettings.PositiveSetting(variable, fallback);
        }

        return slot;
    }
}
