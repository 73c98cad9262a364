using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

/// <summary>
/// The graphics switches of the main camera that no other system owns: resolution scale, anti-aliasing, colour
/// grading, bloom, depth of field and motion blur. They drive the camera's image stack
/// (<see cref="CameraImageStack"/>) and its post-processing, whose profile is built from named profiles the
/// scripts choose. The one on the main camera registers itself as <see cref="instance"/>.
/// </summary>
public class GraphicToggleSetting : Component
{
    /// <summary>The preference entry of the resolution scale.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the game knows.")]
    public const string mResolutionKey = "ResolutionScale";

    /// <summary>Client event that refreshes the panel manager's main root.</summary>
    public const int RefreshMainRootEvent = 2012;

    private static readonly Owned<GraphicToggleSetting?> s_instance = PlatformStatics.Own<GraphicToggleSetting?>(null);

    public bool s_enablePost = true;
    public int bloom_index = 1;
    public float s_resolution_scale = 1f;
    public int s_anti;
    public bool s_depth_field;
    public bool s_enable_bloom;
    public bool s_motion_blur;
    public int s_color_grading;

    private bool mUpdatePost;
    private PostProcessingProfile? mCurProfile;

    /// <summary>The main camera; taken from this object when not set.</summary>
    public Camera? m_Camera;

    /// <summary>The camera's post-processing; taken from (or added to) this object when not set.</summary>
    public PostProcessingBehaviour? m_Behaviour;

    private CameraImageStack? m_Stack;

    /// <summary>The live switch component; none when absent.</summary>
    public static GraphicToggleSetting? instance => s_instance.Value.IsAlive() ? s_instance.Value : null;

    public bool motionBlurEnabled { get; private set; }

    public float motionBlurAmount { get; private set; }

    /// <summary>Whether the profile waits to be rebuilt on the next frame.</summary>
    public bool profileDirty => mUpdatePost;

    public PostProcessingBehaviour? behaviour => m_Behaviour.IsAlive() ? m_Behaviour : null;

    public CameraImageStack? imageStack => m_Stack.IsAlive() ? m_Stack : null;

    /// <summary>Stores the device's default scale only when no scale was stored before.</summary>
    public static void InitResolution(float scale)
    {
        if (PlayerPrefsManager.HasKey(PlayerPrefsManager.GetKey(mResolutionKey, false)))
        {
            return;
        }

        PlayerPrefsManager.SaveLocalDatabase(mResolutionKey, scale);
    }

    /// <summary>Applies the stored scale (1 when none is stored).</summary>
    public void InitApplyResolution() => SetResolution(PlayerPrefsManager.ReadLocalDatabase(mResolutionKey, 1f));

    /// <summary>
    /// Draws the scene at this fraction of the screen's resolution (the UI stays at full resolution); the panel
    /// manager refreshes its main root half a second later.
    /// </summary>
    public void SetResolution(float scale)
    {
        if (scale == s_resolution_scale)
        {
            return;
        }

        s_resolution_scale = scale;
        if (imageStack is { } stack)
        {
            stack.ResolutionScale = scale;
        }

        ClientEventManager.GetInstance().PushEvent(RefreshMainRootEvent, false, 0.5f);
    }

    public void SetAnti(int count)
    {
        if (count == s_anti)
        {
            return;
        }

        s_anti = count;
        if (imageStack is { } stack)
        {
            stack.AntiAliasing = count;
        }
    }

    public void SetColorGrading(int choice)
    {
        if (choice == s_color_grading)
        {
            return;
        }

        s_color_grading = choice;
        mUpdatePost = true;
    }

    public void EnableBloom(bool on)
    {
        if (on == s_enable_bloom)
        {
            return;
        }

        s_enable_bloom = on;
        mUpdatePost = true;
        if (m_Camera.IsAlive())
        {
            m_Camera.AllowHDR = on;
        }
    }

    public void EnableDepthField(bool on)
    {
        if (on == s_depth_field)
        {
            return;
        }

        s_depth_field = on;
        mUpdatePost = true;
    }

    public void EnableMotion(bool on) => s_motion_blur = on;

    /// <summary>Turns motion blur on at <paramref name="amount"/> when it is allowed.</summary>
    public void BeginMotionBlur(float amount)
    {
        if (!s_motion_blur || imageStack is not { } stack)
        {
            return;
        }

        motionBlurAmount = amount;
        motionBlurEnabled = true;
        stack.MotionBlur = amount;
    }

    public void StopMotionBlur()
    {
        motionBlurEnabled = false;
        if (imageStack is { } stack)
        {
            stack.MotionBlur = 0f;
        }
    }

    public PostProcessingProfile? GetCurProfile() => mCurProfile;

    /// <summary>Marks the profile for rebuilding on the next frame.</summary>
    public void RefreshProfile() => mUpdatePost = true;

    protected override void Awake()
    {
        s_instance.Value = this;
        m_Camera ??= GetComponent<Camera>();
        m_Behaviour ??= GetComponent<PostProcessingBehaviour>() ?? Owner.AddComponent<PostProcessingBehaviour>();
        m_Stack = CameraImageStack.Ensure(Owner);
        m_Stack.ResolutionScale = s_resolution_scale;
        m_Stack.AntiAliasing = s_anti;
    }

    protected override void Update()
    {
        if (!mUpdatePost)
        {
            return;
        }

        mUpdatePost = false;
        if (behaviour is not { } post)
        {
            return;
        }

        mCurProfile = BuildProfile();
        post.Profile = mCurProfile;
        post.Enabled = mCurProfile is not null && (s_enablePost || s_enable_bloom || s_color_grading > 0);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this))
        {
            s_instance.Value = null;
        }
    }

    // Each name the scripts give is a named profile; its bloom, colour grading and depth of field are taken when
    // the player has them on, later names over earlier ones; everything else stays off.
    private PostProcessingProfile? BuildProfile()
    {
        object?[]? names;
        try
        {
            names = ScriptCalls.CallMethod("CallMethodFromHost", "GetPostName", bloom_index, s_color_grading, 0);
        }
        catch (Exception e)
        {
            Log.Error("GetPostName failed: " + e.Message);
            return null;
        }

        if (names is not { Length: > 0 })
        {
            return null;
        }

        var profile = new PostProcessingProfile();
        var taken = false;
        foreach (var value in names)
        {
            var name = value switch
            {
                string text => text,
                IFormattable number => number.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                null => string.Empty,
                _ => null,
            };
            if (name is null)
            {
                Log.Warning("GetPostName gave a value that is not a name: " + value);
                continue;
            }

            if (string.IsNullOrEmpty(name) || ResourceProcessor.instance.GetPostProfile(name) is not { } asset)
            {
                continue;
            }

            var named = PostProcessingProfile.FromAsset(asset);
            taken = true;
            if (named.Bloom.Enabled && s_enable_bloom)
            {
                profile.Bloom = named.Bloom;
            }

            if (named.ColorGrading.Enabled && s_color_grading > 0)
            {
                profile.ColorGrading = named.ColorGrading;
            }

            if (named.DepthOfField.Enabled && s_depth_field)
            {
                profile.DepthOfField = named.DepthOfField;
            }

        }

        return taken ? profile : null;
    }
}
