using System.Globalization;
using Tovrin.Engine;

/// <summary>
/// The story items of a cutscene's event track, by marker name: "music" (argument: the music id), "music_stop",
/// "aside", "dialogue", "caption" (argument: the id) and "caption_end" (argument: the id). Each goes to the handler
/// the cutscene player installed; an item with no handler, or an id that is not a number, does nothing.
/// </summary>
public sealed class CutsceneStoryEvents : Component, ITimelineEventReceiver
{
    private static readonly Owned<Action<int>?> s_music = SceneStatics.Own<Action<int>?>(null);
    private static readonly Owned<Action?> s_musicStop = SceneStatics.Own<Action?>(null);
    private static readonly Owned<Action<int>?> s_aside = SceneStatics.Own<Action<int>?>(null);
    private static readonly Owned<Action<int>?> s_dialogue = SceneStatics.Own<Action<int>?>(null);
    private static readonly Owned<Action<int, bool>?> s_caption = SceneStatics.Own<Action<int, bool>?>(null);

    public static Action<int>? onPlayBgMusic { get => s_music.Value; set => s_music.Value = value; }

    public static Action? onStopBgMusic { get => s_musicStop.Value; set => s_musicStop.Value = value; }

    public static Action<int>? onPlayAside { get => s_aside.Value; set => s_aside.Value = value; }

    public static Action<int>? onPlayDialoge { get => s_dialogue.Value; set => s_dialogue.Value = value; }

    public static Action<int, bool>? onPlayCaption { get => s_caption.Value; set => s_caption.Value = value; }

    public void OnTimelineEvent(string track, string name, string argument)
    {
        var hasId = int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id);
        switch (name)
        {
            case "music" when hasId:
                onPlayBgMusic?.Invoke(id);
                break;
            case "music_stop":
                onStopBgMusic?.Invoke();
                break;
            case "aside" when hasId:
                onPlayAside?.Invoke(id);
                break;
            case "dialogue" when hasId:
                onPlayDialoge?.Invoke(id);
                break;
            case "caption" when hasId:
                onPlayCaption?.Invoke(id, true);
                break;
            case "caption_end" when hasId:
                onPlayCaption?.Invoke(id, false);
                break;
        }
    }
}
