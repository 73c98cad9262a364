using Tovrin.Engine;

/// <summary>Makes an audio source placed in a scene obey the sound switch: it plays on enable only while sound is on.</summary>
public sealed class ObjAudioSetting : Component
{
    private static readonly Owned<bool> s_enable = PlatformStatics.Own(true);

    public AudioSource? mAudioSource;

    public static bool s_enableSound { get => s_enable.Value; set => s_enable.Value = value; }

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
