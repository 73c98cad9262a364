using System.Collections;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Switches the post-processing component beside it with the game's one post-processing switch, so the graphics
/// settings can turn every such effect on or off at once.
/// </summary>
public partial class PostProcessToggle : Component
{
    private static readonly Owned<List<PostProcessToggle>> s_allBehaviours = ActorStatics.OwnNew(static () => new List<PostProcessToggle>());
    private static readonly Owned<bool> s_toogleValue = ActorStatics.Own(true);

    /// <summary>The post-processing component it switches; the first other component of its object when not set.</summary>
    public Component? mBehaviour;

    public static bool s_toogle => s_toogleValue.Value;

    [OwnedBy<ActorStatics>(true)] public static partial bool s_enable_destroy { get; set; }

    internal static IReadOnlyList<PostProcessToggle> s_AllBehaviours => s_allBehaviours.Value;

    public static void EnableAll(bool enable)
    {
        if (enable == s_toogleValue.Value)
        {
            return;
        }

        s_toogleValue.Value = enable;
        foreach (var toggle in s_allBehaviours.Value)
        {
            toggle.RefreshEnabled();
        }
    }

    public void RefreshEnabled()
    {
        if (mBehaviour.IsAlive())
        {
            mBehaviour.Enabled = s_toogleValue.Value;
        }
    }

    protected override void Awake()
    {
        if (!s_allBehaviours.Value.Contains(this))
        {
            s_allBehaviours.Value.Add(this);
        }

        mBehaviour ??= Owner.GetComponents<Component>().FirstOrDefault(c => c is not Tovrin.Engine.Transform && !ReferenceEquals(c, this));
        RefreshEnabled();
    }

    protected override void OnEnable() => RefreshEnabled();

    protected override void OnDisable()
    {
        if (mBehaviour.IsAlive() && mBehaviour.Enabled)
        {
            mBehaviour.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (s_enable_destroy && mBehaviour.IsAlive() && mBehaviour.Enabled)
        {
            mBehaviour.Enabled = s_toogleValue.Value;
        }

        s_allBehaviours.Value.Remove(this);
    }
}

/// <summary>
/// Blurs the image of the camera it sits on: the image is shrunk by <see cref="downSample"/> bits a side, blurred
/// <see cref="iteration"/> times there and back with the blur material, and stretched back over the camera's view.
/// Without the blur shader the camera draws as it would without the component.
/// </summary>
public class SimpleBlurEffect : Component, IImageEffect
{
    private static readonly int s_blurRadiusId = Shader.PropertyToID("_BlurRadius");

    public int downSample = 2;

    public int iteration = 3;

    public float BlurRadius = 1f;

    public string Shader_name = "J8/SimpleBlurEffect";

    [NotCloned]
    public Material? _Material;

    [NotCloned]
    private bool m_started;

    protected override void Start()
    {
        if (_Material == null && Shader.Find(Shader_name) is { } shader)
        {
            _Material = new Material(shader);
        }

        m_started = true;
        Hook(true);
    }

    protected override void OnEnable()
    {
        if (m_started)
        {
            Hook(true);
        }
    }

    protected override void OnDisable() => Hook(false);

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (_Material == null)
        {
            // Leaving the pass out would lose the camera's image; it goes through unblurred.
            Graphics.Blit(source, destination);
            return;
        }

        var shift = Math.Clamp(downSample, 0, 30);
        var width = Math.Max(source.Width >> shift, 1);
        var height = Math.Max(source.Height >> shift, 1);
        var first = Graphics.GetTemporary(width, height);
        var second = Graphics.GetTemporary(width, height);
        Graphics.Blit(source, first);
        for (int i = 0; i < iteration; i++)
        {
            _Material.SetFloat(s_blurRadiusId, BlurRadius);
            Graphics.Blit(first, second, _Material);
            Graphics.Blit(second, first, _Material);
        }

        Graphics.Blit(first, destination);
        Graphics.ReleaseTemporary(first);
        Graphics.ReleaseTemporary(second);
    }

    /// <summary>The camera runs the pass only while the component is on and has its material.</summary>
    private void Hook(bool on)
    {
        if (Owner.GetComponent<Camera>() is not { } camera)
        {
            return;
        }

        if (on && _Material != null)
        {
            camera.ImageEffect = this;
        }
        else if (ReferenceEquals(camera.ImageEffect, this))
        {
            camera.ImageEffect = null;
        }
    }
}

/// <summary>Forces a level-of-detail group's level from the distance to the local player, every 30 frames.</summary>
public partial class LodGroupExpend : Component
{
    private const int CheckFrames = 30;

    public bool m_EnableDistance;

    public float[] m_Distances = [50f, 100f];

    [NotCloned]
    private LODGroup? mLodGroup;

    [NotCloned]
    private int mUpdateFreq = CheckFrames;

    /// <summary>Where the local player is; the entity manager sets it when it starts.</summary>
    [OwnedBy<ActorStatics>(null)] public static partial Func<Vector3>? s_GetUser { get; set; }

    protected override void Start()
    {
        mLodGroup = Owner.GetComponent<LODGroup>();
        if (!m_EnableDistance || m_Distances.Length == 0 || mLodGroup == null)
        {
            Enabled = false;
        }
    }

    /// <summary>The first level whose upper bound lies beyond the distance; the count of bounds when none does.</summary>
    public int GetIndexByDistance(float distance)
    {
        for (int i = 0; i < m_Distances.Length; i++)
        {
            if (m_Distances[i] > distance)
            {
                return i;
            }
        }

        return m_Distances.Length;
    }

    protected override void Update()
    {
        if (s_GetUser is not { } user || !mLodGroup.IsAlive())
        {
            return;
        }

        if (--mUpdateFreq > 0)
        {
            return;
        }

        mUpdateFreq = CheckFrames;
        var index = GetIndexByDistance(Vector3.Distance(Transform.Position, user()));
        if (index >= 1 && index >= mLodGroup.LodCount)
        {
            index--;
        }

        mLodGroup.ForceLOD(index);
    }
}

/// <summary>A patch of grass that bends when something enters its trigger and sways back to rest.</summary>
public class GrassAnimation : Component
{
    private static readonly int s_wight = Shader.PropertyToID("_Wight");

    public int renderq;
    public float minstrength = 5f;
    public float maxstrength = 15f;
    public float starttime = 0.2f;
    public float endtime = 3f;

    [NotCloned]
    public Renderer? render;

    [NotCloned]
    public Material? sharedmaterial;

    [NotCloned]
    public float sharestr;

    [NotCloned]
    public float str;

    [NotCloned]
    public float timer;

    [NotCloned]
    public float _Wight;

    protected override void Start()
    {
        render = Owner.GetComponent<Renderer>();
        sharedmaterial = render?.SharedMaterial;
        if (render == null || sharedmaterial == null)
        {
            return;
        }

        sharedmaterial.RenderQueue += renderq;
        sharestr = sharedmaterial.GetFloat(s_wight);
        timer = 0f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (render == null || sharedmaterial == null)
        {
            return;
        }

        str = GameRandom.Shared.Range(minstrength, maxstrength);
        timer = 0f;
        StartRoutine(UpdateSpeed());
    }

    public IEnumerator UpdateSpeed()
    {
        while (timer < starttime)
        {
            timer += Time.DeltaTime;
            Sway(float.Lerp(sharestr, str, Math.Clamp(timer / starttime, 0f, 1f)));
            yield return null;
        }

        timer = 0f;
        while (timer < endtime)
        {
            timer += Time.DeltaTime;
            Sway(float.Lerp(str, sharestr, Math.Clamp(timer / endtime, 0f, 1f)));
            yield return null;
        }

        if (render != null)
        {
            render.SharedMaterial = sharedmaterial;
        }
    }

    private void Sway(float value)
    {
        _Wight = value;
        render?.Material?.SetFloat(s_wight, value);
    }
}
