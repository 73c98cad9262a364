using System.Globalization;
using Tovrin.Engine;

/// <summary>
/// The story items of a cutscene's event track, by marker name: "music" (argument: the music id), "music_stop",
/// "aside", "dialogue", "caption" (argument: the id) and "caption_end" (argument: the id). Each goes to the handler
/// the cutscene player installed; an item with no handler, or an id that is not a number, does nothing.
/// </summary>
public sealed partial class CutsceneStoryEvents : Component, ITimelineEventReceiver
{
    [OwnedBy<SceneStatics>(null)] public static partial Action<int>? onPlayBgMusic { get; set; }

    [OwnedBy<SceneStatics>(null)] public static partial Action? onStopBgMusic { get; set; }

    [OwnedBy<SceneStatics>(null)] public static partial Action<int>? onPlayAside { get; set; }

    [OwnedBy<SceneStatics>(null)] public static partial Action<int>? onPlayDialoge { get; set; }

    [OwnedBy<SceneStatics>(null)] public static partial Action<int, bool>? onPlayCaption { get; set; }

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
