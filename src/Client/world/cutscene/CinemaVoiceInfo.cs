using Tovrin.Engine;

/// <summary>One voice line of a cutscene: its clip, loaded through the audio cache into an audio source.</summary>
public sealed class CinemaVoiceInfo
{
    public string m_AudioName = string.Empty;
    public AudioSource? m_AudioSource;

    private bool m_Disposed;

    /// <summary>Asks the audio cache for the clip (one reference counted for the request).</summary>
    public void Init(string voiceName, AudioSource? audioSource)
    {
        if (string.IsNullOrEmpty(voiceName) || !audioSource.IsAlive())
        {
            return;
        }

        m_AudioSource = audioSource;
        AudioResManager.GetInstance().LoadRes(voiceName, OnAudioLoaded);
    }

    /// <summary>
    /// The clip arrived (or did not): into the source. A clip arriving after <see cref="Dispose"/> gives its
    /// reference straight back, so the cache can sweep it.
    /// </summary>
    public bool OnAudioLoaded(string key, AudioClipAsset? clip)
    {
        if (m_Disposed)
        {
            if (!string.IsNullOrEmpty(key))
            {
                AudioResManager.GetInstance().RemoveAudioResRef(key);
            }

            return false;
        }

        m_AudioName = key ?? string.Empty;
        if (string.IsNullOrEmpty(key) || clip is null)
        {
            if (m_AudioSource.IsAlive())
            {
                m_AudioSource.Clip = null;
            }

            return false;
        }

        if (m_AudioSource.IsAlive())
        {
            m_AudioSource.Clip = AudioClip.FromAsset(clip);
        }

        return true;
    }

    public void Dispose()
    {
        m_Disposed = true;
        if (m_AudioSource.IsAlive())
        {
            m_AudioSource.Clip = null;
        }

        m_AudioSource = null;
        if (m_AudioName.Length > 0)
        {
            AudioResManager.GetInstance().RemoveAudioResRef(m_AudioName);
            m_AudioName = string.Empty;
        }
    }
}
