/*
 * Passes cutscene-wide calls to the live actors of two arrays, players before NPCs, and combines
 * their loading states into one. Awake fills unset arrays from the children, so calls made earlier
 * skip those slots. Replacement works by index into a separate list, which need not match the
 * player array.
 */
using Tovrin.Engine;

/// <summary>The actor slots of a cutscene: player-like actors, NPC-like actors and the replaceable players in order.</summary>
public class CutsceneActorGroup : Component
{
    public CutsceneActor?[]? m_CutscenePlayers;
    public CutsceneActor?[]? m_CutsceneNpcs;
    public List<CutscenePlayer?> m_ReplacePlayers = [];

    public CutsceneActor?[]? cutscenePlayers => m_CutscenePlayers;

    public CutsceneActor?[]? cutsceneNpcs => m_CutsceneNpcs;

    public List<CutscenePlayer?> replacePlayers => m_ReplacePlayers;

    /// <summary>
    /// A null or empty array counts as loaded, and so does a dead slot; only a live actor still
    /// loading gives false.
    /// </summary>
    public bool isLoaded => All(m_CutscenePlayers) && All(m_CutsceneNpcs);

    public void OnUpdate() => Each(static a => a.OnUpdate());

    public void CreateAllActors() => Each(static a => a.CreateActorObj());

    public void ClearAllActors() => Each(static a => a.Clear());

    public int GetReplaceCount() => m_ReplacePlayers.Count;

    public bool IsShowWeapon(int index) => Replaceable(index) is { } player && player.m_IsShowWeapon;

    public bool ReplaceActor(int index, CharacterInstance? characterInstance, int style, int occu) =>
        Replaceable(index) is { } player && player.ReplaceActorObj(characterInstance, style, occu);

    /// <summary>Slots left unset in the template are the actors below it: players (in order) and NPCs.</summary>
    protected override void Awake()
    {
        if (m_CutscenePlayers is null)
        {
            m_CutscenePlayers = [.. GetComponentsInChildren<CutscenePlayer>(true)];
            if (m_ReplacePlayers.Count == 0)
            {
                // Players that show the local user are left out, which shifts the indexes: with
                // three players and the second flagged, index 1 is the third.
                m_ReplacePlayers = [.. GetComponentsInChildren<CutscenePlayer>(true).Where(static p => !p.m_IsReplaceUser)];
            }
        }

        m_CutsceneNpcs ??= [.. GetComponentsInChildren<CutsceneNpc>(true)];
    }

    private static bool All(CutsceneActor?[]? actors) => actors is null || actors.All(static a => !a.IsAlive() || a.isLoaded);

    /// <summary>
    /// Null for an index out of range or a dead slot, so ReplaceActor returns false and its caller
    /// keeps responsibility for the model.
    /// </summary>
    private CutscenePlayer? Replaceable(int index) =>
        index >= 0 && index < m_ReplacePlayers.Count && m_ReplacePlayers[index] is { } player && player.IsAlive() ? player : null;

    private void Each(Action<CutsceneActor> action)
    {
        foreach (var list in (ReadOnlySpan<CutsceneActor?[]?>)[m_CutscenePlayers, m_CutsceneNpcs])
        {
            foreach (var actor in list ?? [])
            {
                if (actor.IsAlive())
                {
                    action(actor);
                }
            }
        }
    }
}
