using System.Collections;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Reveals its text character by character, one each <see cref="delayBetweenSymbols"/> seconds, with an optional
/// typing sound, then runs the template's callbacks and tells the scripts the reveal ended.
/// </summary>
public sealed class Typewriter : Component
{
    public float delayBetweenSymbols = 0.1f;
    public List<AudioClip>? typeSoundEffects;
    public AudioSource? audioSourceForTypeEffect;

    /// <summary>The template's calls run when the reveal ends; a one-shot call is dropped after it ran.</summary>
    public List<TemplateCall> onFinished = [];

    [NotCloned]
    private float _timer;
    [NotCloned]
    private Text? m_text;
    [NotCloned]
    private LimitVisibleCharacters? m_limit;
    [NotCloned]
    private Routine? m_reveal;

    public bool isRevealing => m_reveal is not null;

    public void Finish()
    {
        TemplateCall.InvokeAll(onFinished);
        ScriptCalls.CallMethod("CallMethodFromHost", "CurContextPlayEnd");
    }

    protected override void OnEnable()
    {
        m_text ??= GetComponent<Text>();
        m_limit ??= GetComponent<LimitVisibleCharacters>() ?? Owner.AddComponent<LimitVisibleCharacters>();
        Stop();
        m_reveal = StartRoutine(PlayTypewriter());
    }

    protected override void OnDisable() => Stop();

    private void Stop()
    {
        if (m_reveal is not null)
        {
            StopRoutine(m_reveal);
            m_reveal = null;
        }
    }

    private IEnumerator PlayTypewriter()
    {
        _timer = 0f;
        m_limit!.visibleCharacterCount = 0;
        yield return null;
        while (true)
        {
            int length = m_text?.Content.Length ?? 0;
            if (m_limit.visibleCharacterCount > length)
            {
                m_limit.visibleCharacterCount = length;
                m_reveal = null;
                Finish();
                yield break;
            }

            _timer += Time.DeltaTime;
            int count = (int)(_timer / delayBetweenSymbols);
            if (typeSoundEffects is { Count: > 0 } clips && audioSourceForTypeEffect is not null && m_limit.visibleCharacterCount != count)
            {
                audioSourceForTypeEffect.PlayOneShot(clips[GameRandom.Shared.Range(0, clips.Count)]);
            }

            m_limit.visibleCharacterCount = count;
            yield return null;
        }
    }
}
