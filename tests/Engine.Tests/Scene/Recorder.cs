/*
 * Supplies components that turn engine callbacks into text, so a test can compare a whole callback
 * sequence as one string. Recorder and QuietRecorder append to the same static journal, which
 * keeps entries from different objects in the order they happened. A test sets a label on each
 * component, runs its scenario and calls Take to read and empty the journal.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Scenes;

/// <summary>Writes "label:Callback" into a shared journal for every callback it receives.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Shared by all recorders and not tied to a world, so tests must clear it themselves.
    /// </summary>
    public static readonly List<string> Journal = [];

    public string Label = "r";

    /// <summary>
    /// Joins the entries with single spaces and empties the journal, so a second call covers only
    /// what came later. With no entries the result is an empty string.
    /// </summary>
    public static string Take()
    {
        var text = string.Join(" ", Journal);
        Journal.Clear();
        return text;
    }

    protected override void Awake() => Journal.Add(Label + ":Awake");

    protected override void OnEnable() => Journal.Add(Label + ":OnEnable");

    protected override void Start() => Journal.Add(Label + ":Start");

    protected override void Update() => Journal.Add(Label + ":Update");

    protected override void LateUpdate() => Journal.Add(Label + ":LateUpdate");

    protected override void FixedUpdate() => Journal.Add(Label + ":FixedUpdate");

    protected override void OnDisable() => Journal.Add(Label + ":OnDisable");

    protected override void OnDestroy() => Journal.Add(Label + ":OnDestroy");

    protected override void OnFocusChanged(bool focused) => Journal.Add(Label + ":Focus" + (focused ? "On" : "Off"));

    protected override void OnQuit() => Journal.Add(Label + ":OnQuit");
}

/// <summary>Records only the callbacks that are not per-frame, so lifecycle tables stay readable.</summary>
public sealed class QuietRecorder : Component
{
    public string Label = "q";

    protected override void Awake() => Recorder.Journal.Add(Label + ":Awake");

    protected override void OnEnable() => Recorder.Journal.Add(Label + ":OnEnable");

    protected override void Start() => Recorder.Journal.Add(Label + ":Start");

    protected override void OnDisable() => Recorder.Journal.Add(Label + ":OnDisable");

    protected override void OnDestroy() => Recorder.Journal.Add(Label + ":OnDestroy");
}
