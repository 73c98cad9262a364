using Tovrin.Engine;

/// <summary>Makes an audio source placed in a scene obey the sound switch: it plays on enable only while sound is on.</summary>
public sealed partial class ObjAudioSetting : Component
{
    public AudioSource? mAudioSource;

    [OwnedBy<PlatformStatics>(true)] public static partial bool s_enableSound { get; set; }

    protected override void Awake()
    {
        mAudioSource ??= Owner.GetComponent<AudioSource>();
        if (mAudioSource is not null)
        {
            mAudioSource.PlayOnAwake = false;
        }
    }

    protected override void OnEnable()
    {
        if (s_enableSound && mAudioSource.IsAlive())
        {
            mAudioSource.Play();
        }
    }
}
