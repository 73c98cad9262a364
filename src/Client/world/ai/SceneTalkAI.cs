using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tovrin.Engine;

/// <summary>
/// A scene component that picks random talk ids for its talker: first after 5 s, then every
/// <see cref="m_ActionFrequency"/> seconds, with the chance <see cref="m_Weight"/>, through <see cref="ActionTalkHandler"/>.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names, which scene templates set.")]
public partial class SceneTalkAI : Component
{
    public delegate void ActionTalkDelegate(int talkId, Transform? targetTran);

    public List<int> talkList = [];
    public Transform? m_TargetTran;
    public float m_ActionFrequency = 10f;
    public float m_Weight = 0.5f;

    /// <summary>Hears each picked talk; nothing in the game sets it.</summary>
    [OwnedBy<SceneStatics>(null)] public static partial ActionTalkDelegate? ActionTalkHandler { get; set; }

    /// <summary>Draws whether to talk, and which talk.</summary>
    public void ActionTalk()
    {
        var random = GameRandom.Shared;
        if (random.Value > m_Weight)
        {
            return;
        }

        var index = random.Range(0, talkList.Count);
        if (index >= 0 && index < talkList.Count)
        {
            ActionTalkHandler?.Invoke(talkList[index], m_TargetTran);
        }
    }

    protected override void Start() => StartRoutine(Talk());

    private IEnumerator Talk()
    {
        yield return Wait.Seconds(5f);
        while (true)
        {
            ActionTalk();
            yield return Wait.Seconds(Math.Max(m_ActionFrequency, 0.1f));
        }
    }
}
