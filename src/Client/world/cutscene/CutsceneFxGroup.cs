/*
 * Creates, clears and polls a cutscene's effect slots together, skipping dead ones, with Awake
 * collecting the slots from the children when none are set.
 */
using Tovrin.Engine;

/// <summary>The effect slots of a cutscene.</summary>
public class CutsceneFxGroup : Component
{
    public CutsceneFx?[] m_CutsceneFxs = [];

    public CutsceneFx?[] cutsceneFxs => m_CutsceneFxs;

    /// <summary>
    /// True for an empty array, so a cutscene without effects never waits here. Creation results
    /// are not collected; a failed slot reports itself loaded.
    /// </summary>
    public bool isLoaded => m_CutsceneFxs.All(static f => !f.IsAlive() || f.isLoaded);

    public void CreateAllFxs()
    {
        foreach (var fx in m_CutsceneFxs)
        {
            if (fx.IsAlive())
            {
                fx.CreateFx();
            }
        }
    }

    public void ClearAllFxs()
    {
        foreach (var fx in m_CutsceneFxs)
        {
            if (fx.IsAlive())
            {
                fx.ClearFx();
            }
        }
    }

    /// <summary>Slots left unset in the template are the effects below it.</summary>
    protected override void Awake()
    {
        if (m_CutsceneFxs.Length == 0)
        {
            m_CutsceneFxs = [.. GetComponentsInChildren<CutsceneFx>(true)];
        }
    }
}
