/*
 * Tracks the toggles registered with it and keeps their states exclusive. A toggle that goes on
 * calls NotifyToggleOn, which switches the others off through their own Set, and that in turn asks
 * AnyTogglesOn and AllowSwitchOff whether going off is permitted. EnsureValidState settles the
 * whole list on start and on enable.
 */
namespace Tovrin.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    private bool m_allowSwitchOff;

    [NotCloned]
    private readonly List<Toggle> m_toggles = [];

    public bool AllowSwitchOff
    {
        get => m_allowSwitchOff;
        set => m_allowSwitchOff = value;
    }

    public IReadOnlyList<Toggle> Toggles => m_toggles;

    public bool AnyTogglesOn()
    {
        foreach (var toggle in m_toggles)
        {
            if (toggle.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => m_toggles.Where(static t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = m_allowSwitchOff;
        // Lifted for the loop, since the last toggle going off would otherwise turn itself back
        // on.
        m_allowSwitchOff = true;
        foreach (var toggle in m_toggles.ToArray())
        {
            toggle.Set(false, notify);
        }

        m_allowSwitchOff = allow;
    }

    /// <summary>A toggle turned on: every other one goes off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        // Loops over a copy, because handlers run by Set may register or remove toggles, and
        // changing a list during foreach throws.
        foreach (var other in m_toggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle) && other.IsOn)
            {
                other.Set(false, notify);
            }
        }
    }

    /// <summary>Without switch-off, turns the first toggle on when none is.</summary>
    public void EnsureValidState()
    {
        if (!m_allowSwitchOff && !AnyTogglesOn() && m_toggles.Count > 0)
        {
            m_toggles[0].IsOn = true;
            NotifyToggleOn(m_toggles[0]);
        }

        // Registration order decides which one stays: with A off and B and C on, B is kept and C
        // goes off.
        var on = m_toggles.Where(static t => t.IsOn).ToArray();
        for (int i = 1; i < on.Length; i++)
        {
            on[i].Set(false, true);
        }
    }

    internal void RegisterToggle(Toggle toggle)
    {
        if (!m_toggles.Contains(toggle))
        {
            m_toggles.Add(toggle);
        }
    }

    internal void UnregisterToggle(Toggle toggle) => m_toggles.Remove(toggle);

    protected override void Start() => EnsureValidState();

    protected override void OnEnable() => EnsureValidState();
}
