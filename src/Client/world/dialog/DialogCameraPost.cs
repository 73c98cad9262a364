using Tovrin.Engine;

/// <summary>
/// The post-processing of the dialog panel's camera pair, the creature camera (first) and the background camera
/// (second): only one of them runs the graphics switches' current profile, the background camera while
/// anti-aliasing is on, else the creature camera.
/// </summary>
public class DialogCameraPost : Component
{
    private static readonly Owned<bool> s_UseCameraPost = SceneStatics.Own(true);

    public PostProcessingBehaviour? mCreaturePost;
    public PostProcessingBehaviour? mBackgroundPost;
    public Camera? mCreatureCamera;
    public Camera? mBackgroundCamera;

    /// <summary>Whether the dialog cameras may run post-processing at all.</summary>
    public static bool mUseCameraPost
    {
        get => s_UseCameraPost.Value;
        set => s_UseCameraPost.Value = value;
    }

    /// <summary>Lets the dialog panel's template name this component on its stage cameras.</summary>
    public static void Register() => ComponentRegistry.Register<DialogCameraPost>();

    public static PostProcessingProfile? GetDialogProfile() => GraphicToggleSetting.instance?.GetCurProfile();

    public void DisablePost()
    {
        PostOff(mCreatureCamera, mCreaturePost);
        PostOff(mBackgroundCamera, mBackgroundPost);
    }

    public void RefreshBackgroundCamera()
    {
        PostOff(mCreatureCamera, mCreaturePost);
        PostOn(mBackgroundCamera, mBackgroundPost);
    }

    public void RefreshCreatureCamera()
    {
        PostOff(mBackgroundCamera, mBackgroundPost);
        PostOn(mCreatureCamera, mCreaturePost);
    }

    protected override void OnEnable()
    {
        if (!mUseCameraPost)
        {
            DisablePost();
        }
        else if (GraphicToggleSetting.instance is { s_anti: > 0 })
        {
            RefreshBackgroundCamera();
        }
        else
        {
            RefreshCreatureCamera();
        }
    }

    protected override void OnDisable()
    {
        if (!mUseCameraPost)
        {
            DisablePost();
            return;
        }

        foreach (var post in (ReadOnlySpan<PostProcessingBehaviour?>)[mCreaturePost, mBackgroundPost])
        {
            if (post.IsAlive())
            {
                post.Enabled = false;
                post.Profile = null;
            }
        }
    }

    private static void PostOff(Camera? camera, PostProcessingBehaviour? post)
    {
        if (camera.IsAlive() && camera.AllowHDR)
        {
            camera.AllowHDR = false;
        }

        if (post.IsAlive())
        {
            post.Enabled = false;
            post.Profile = null;
        }
    }

    private static void PostOn(Camera? camera, PostProcessingBehaviour? post)
    {
        if (GraphicToggleSetting.instance is not { } switches || switches.GetCurProfile() is not { } profile || !post.IsAlive())
        {
            PostOff(camera, post);
            return;
        }

        if (camera.IsAlive() && camera.AllowHDR != switches.s_enable_bloom)
        {
            camera.AllowHDR = switches.s_enable_bloom;
        }

        post.Enabled = true;
        if (!ReferenceEquals(post.Profile, profile))
        {
            post.Profile = profile;
        }
    }
}
