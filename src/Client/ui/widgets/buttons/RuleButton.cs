using Tovrin.Engine;

/// <summary>A click opens the rules page of <see cref="rule_id"/> through the scripts.</summary>
public sealed class RuleButton : Component
{
    public int rule_id;

    public void OnPointerClick() => ScriptCalls.CallMethod("CallMethodFromHost", "OpenRule", rule_id);

    protected override void Awake() => GetComponent<EventTriggerListener>()?.onClick.AddListener(OnPointerClick);
}
