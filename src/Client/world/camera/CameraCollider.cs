using System.Collections.Immutable;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// A trigger volume from the camera to the look point: buildings and props inside it get the transparent
/// replacement shader, and their own shaders back when they leave, so what stands between the camera and the
/// player fades instead of hiding the player.
/// </summary>
public sealed class CameraCollider : Component
{
    public const string ReplaceShaderName = "J8/Scene/GradualTransparent";

    private static readonly ImmutableArray<string> s_fadingLayers = ["Building", "SmallObject", "Object", "Block"];

    public string tShaderName = ReplaceShaderName;
    public Dictionary<SceneObject, CachedMeshRender> m_CachedMeshRenders = new(32);
    public BoxCollider? m_Collider;
    public Shader? m_ReplaceShader;
    public float m_MiniAlpha = 0.4f;
    public float m_CountDownTime;
    public float m_Distance = 12f;

    /// <summary>The volume runs from the camera forward <paramref name="size"/> metres, to the look point.</summary>
    public void SetColliderSize(float size)
    {
        if (!float.IsFinite(size))
        {
            return;
        }

        m_Distance = size;
        if (m_Collider.IsAlive())
        {
            m_Collider.Center = new Vector3(0f, 0f, size / 2f);
            m_Collider.Size = new Vector3(1f, 1f, size);
        }
    }

    /// <summary>Forgets every occluder (all resources were unloaded); their shaders are not restored.</summary>
    public void Clear() => m_CachedMeshRenders.Clear();

    protected override void Awake()
    {
        m_Collider = Owner.AddComponent<BoxCollider>();
        m_Collider.IsTrigger = true;
        m_Collider.Center = new Vector3(0f, 0f, (m_Distance / 2f) - 1f);
        m_Collider.Size = new Vector3(0.5f, 0.5f, m_Distance);
        m_ReplaceShader = Shader.Find(tShaderName);
    }

    protected override void OnTriggerEnter(Collider other) => Fade(other.Owner, true);

    protected override void OnTriggerExit(Collider other) => Fade(other.Owner, false);

    private void Fade(SceneObject target, bool fade)
    {
        if (!target.IsAlive() || !IsFadingLayer(target.Layer))
        {
            return;
        }

        m_ReplaceShader ??= Shader.Find(tShaderName);
        if (fade && m_ReplaceShader is null)
        {
            // Without the shader a faded wall would draw nothing at all; better a wall than a hole.
            return;
        }

        if (!m_CachedMeshRenders.TryGetValue(target, out var cached))
        {
            cached = new CachedMeshRender(target.GetComponentsInChildren<Renderer>(true));
            m_CachedMeshRenders.Add(target, cached);
        }

        foreach (var renderer in cached.mCachedRenders)
        {
            if (!renderer.IsAlive())
            {
                continue;
            }

            foreach (var material in renderer.Materials)
            {
                if (material is null)
                {
                    continue;
                }

                if (fade)
                {
                    // A second entry before the exit must not take the replacement for the material's own shader.
                    if (!ReferenceEquals(material.Shader, m_ReplaceShader))
                    {
                        cached.mCachedShaders[material] = (material.Shader, material.HasCustomRenderQueue ? material.RenderQueue : -1);
                    }

                    material.Shader = m_ReplaceShader;
                    material.SetFloat("_MinTransparent", m_MiniAlpha);
                    material.SetFloat("_CountDownTime", m_CountDownTime);
                }
                else if (cached.mCachedShaders.Remove(material, out var own))
                {
                    // Setting a shader drops a custom queue; the material's own comes back with its shader.
                    material.Shader = own.Shader;
                    if (own.Queue >= 0)
                    {
                        material.RenderQueue = own.Queue;
                    }
                }
            }
        }
    }

    private static bool IsFadingLayer(int layer)
    {
        foreach (var name in s_fadingLayers)
        {
            if (Layers.NameToLayer(name) is var l && l >= 0 && l == layer)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One occluder: its renderers (collected once) and each material's own shader while it is faded.</summary>
    public sealed class CachedMeshRender(Renderer[] renders)
    {
        public Renderer[] mCachedRenders = renders;

        /// <summary>One shader per material, so a prop whose materials use different shaders gets each back.</summary>
        public Dictionary<Material, (Shader? Shader, int Queue)> mCachedShaders = new(ReferenceEqualityComparer.Instance);
    }
}
