using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>Answers a clip request; the answer is not used.</summary>
public delegate bool AudioComplete(string name, AudioClipAsset? clip);

/// <summary>The record of one clip name in use or waiting to expire.</summary>
public class AudioResInfo
{
    public const float Never = float.MaxValue;

    public string m_AudioName = "";
    public AudioClipAsset? m_AudioClip;
    public LoadingTask? m_LoadingTask;
    public int m_RefCount;
    public float m_ExpireTime = Never;
    public bool cache;

    public void Reset()
    {
        m_AudioName = "";
        m_AudioClip = null;
        m_LoadingTask = null;
        m_RefCount = 0;
        m_ExpireTime = Never;
        cache = false;
    }
}

/// <summary>
/// Audio clips by name, kept while somebody plays them and for 10 s after the last release; a periodic
/// sweep and the unload policy unload expired clips. Names on the never-expire list stay loaded.
/// </summary>
public partial class AudioResManager : ComponentSingleton<AudioResManager>
{
    internal const float ExpireSeconds = 10f;

    [OwnedBy<CacheStatics>(600)] public static partial int s_GCTimeInternal { get; set; }

    private static readonly Owned<Dictionary<string, AudioResInfo>> m_AudioResInfoTemplates = CacheStatics.OwnNew(static () => new Dictionary<string, AudioResInfo>(StringComparer.Ordinal));
    private static readonly Owned<Queue<AudioResInfo>> m_AudioResInfoCaches = CacheStatics.OwnNew(static () => new Queue<AudioResInfo>());
    private static readonly Owned<List<AudioResInfo>> m_TmpAudioResInfoList = CacheStatics.OwnNew(static () => new List<AudioResInfo>());

    private float m_StaGCTime;
    private readonly List<string> mCacheAudioList = [];

    internal static AudioResInfo? Record(string name) => m_AudioResInfoTemplates.Value.GetValueOrDefault(name);

    internal static int freeRecordCount => m_AudioResInfoCaches.Value.Count;

    /// <summary>The frame clock: game time at the start of the frame.</summary>
    private static float Now => Tovrin.Engine.Time.GameTime;

    /// <summary>Requests a clip and counts one user; the answer comes at once when the clip is known, else on load.</summary>
    public void LoadRes(string audioName, AudioComplete? callback)
    {
        if (string.IsNullOrEmpty(audioName))
        {
            Answer(callback, audioName, null);
            return;
        }

        if (!m_AudioResInfoTemplates.Value.TryGetValue(audioName, out var info))
        {
            info = m_AudioResInfoCaches.Value.Count > 0 ? m_AudioResInfoCaches.Value.Dequeue() : new AudioResInfo();
            info.m_AudioName = audioName;
            m_AudioResInfoTemplates.Value.Add(audioName, info);
        }

        if (mCacheAudioList.Contains(audioName))
        {
            info.cache = true;
        }

        info.m_RefCount++;
        info.m_ExpireTime = AudioResInfo.Never;
        if (info.m_AudioClip != null)
        {
            Answer(callback, audioName, info.m_AudioClip);
            return;
        }

        if (info.m_LoadingTask is { } task)
        {
            if (task.isDone)
            {
                Answer(callback, audioName, null);
            }
            else
            {
                task.AddMainResLoadedCallback(r => OnAudioResComplete(audioName, r, callback));
            }

            return;
        }

        var path = CacheSupport.ResPath(audioName, EBundleType.EBundle_Audio);
        if (!MiniClientManager.GetInstance().CheckResExistByPath(path, null, false))
        {
            // Missing on a partial install: not loaded now, checked again on the next request.
            Answer(callback, audioName, null);
            return;
        }

        info.m_LoadingTask = ResourceProcessor.instance.CreateResLoadingTask(path, audioName,
            r => OnAudioResComplete(audioName, r, callback), EAssetType.EAsset_Audio, AssetPathType.Type_Default, false, null);
        if (info.m_LoadingTask == null)
        {
            Answer(callback, audioName, null);
        }
    }

    private static void OnAudioResComplete(string name, AssetResource resource, AudioComplete? callback)
    {
        var clip = resource.Instantiate<AudioClipAsset>();
        if (m_AudioResInfoTemplates.Value.TryGetValue(name, out var info))
        {
            info.m_AudioClip = clip;
        }

        Answer(callback, resource.ResourceName, clip);
    }

    /// <summary>Releases one user; at none left the clip may be swept 10 s later.</summary>
    public void RemoveAudioResRef(string audioName)
    {
        if (string.IsNullOrEmpty(audioName) || !m_AudioResInfoTemplates.Value.TryGetValue(audioName, out var info))
        {
            return;
        }

        info.m_RefCount--;
        if (info.m_RefCount > 0)
        {
            return;
        }

        info.m_RefCount = 0;
        info.m_ExpireTime = Now + ExpireSeconds;
    }

    /// <summary>Puts a name on the never-expire list; its next request marks the record.</summary>
    public void AddCacheAudio(string audio_name)
    {
        if (!string.IsNullOrEmpty(audio_name) && !mCacheAudioList.Contains(audio_name))
        {
            mCacheAudioList.Add(audio_name);
        }
    }

    internal bool IsCacheAudio(string name) => mCacheAudioList.Contains(name);

    /// <summary>The sweep: every expired record nobody uses is emptied, its bundle unloaded and the record reused.</summary>
    public void ClearAllUselessRes()
    {
        var now = Now;
        foreach (var info in m_AudioResInfoTemplates.Value.Values)
        {
            if (!info.cache && info.m_RefCount <= 0 && info.m_ExpireTime < now)
            {
                m_TmpAudioResInfoList.Value.Add(info);
            }
        }

        foreach (var info in m_TmpAudioResInfoList.Value)
        {
            m_AudioResInfoTemplates.Value.Remove(info.m_AudioName);
            info.m_LoadingTask?.Dispose(true, true);
            info.Reset();
            m_AudioResInfoCaches.Value.Enqueue(info);
        }

        m_TmpAudioResInfoList.Value.Clear();
    }

    public override void OnUpdate(float deltaTime)
    {
        if (s_GCTimeInternal <= 0)
        {
            return;
        }

        m_StaGCTime += deltaTime;
        if (m_StaGCTime >= s_GCTimeInternal)
        {
            m_StaGCTime = 0f;
            ClearAllUselessRes();
        }
    }

    private static void Answer(AudioComplete? callback, string name, AudioClipAsset? clip)
    {
        if (callback != null)
        {
            CacheSupport.Guard(() => callback(name, clip), "AudioResManager");
        }
    }
}
