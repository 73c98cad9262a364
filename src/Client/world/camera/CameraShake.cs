using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Shakes the object that carries the camera: up to three axis tracks at once (slot 0 x, 1 y, 2 z) set its local
/// position to this frame's offset. Skill effects start it through <see cref="CameraControl"/>.
/// </summary>
public sealed partial class CameraShake : Component
{
    public Vector3 m_OffsetPos;
    public CameraShakeInfo?[]? m_CameraShakeInfos;

    /// <summary>When set, new shakes are refused.</summary>
    [OwnedBy<SceneStatics>(false)] public static partial bool s_DisableCameraShake { get; set; }

    /// <summary>Plays a track per slot (index below 3); a missing entry leaves its slot's track playing. Dropped before the component starts or while shaking is off.</summary>
    public void PlayShakeEffect(CameraShakeData?[]? shakeDatas)
    {
        if (shakeDatas is null || s_DisableCameraShake || m_CameraShakeInfos is null)
        {
            return;
        }

        for (var i = 0; i < shakeDatas.Length && i < 3; i++)
        {
            if (shakeDatas[i] is { } data)
            {
                (m_CameraShakeInfos[i] ??= new CameraShakeInfo()).SetShakeInfo(data);
            }
        }
    }

    protected override void Start() => m_CameraShakeInfos = new CameraShakeInfo?[3];

    protected override void Update()
    {
        if (m_CameraShakeInfos is null)
        {
            return;
        }

        var offset = Vector3.Zero;
        var any = false;
        for (var i = 0; i < 3; i++)
        {
            if (m_CameraShakeInfos[i] is { } slot && slot.IsActiveCameraShake())
            {
                any = true;
                var value = slot.GetOffsetVal();
                offset = i switch
                {
                    0 => offset with { X = value },
                    1 => offset with { Y = value },
                    _ => offset with { Z = value },
                };
            }
        }

        m_OffsetPos = offset;
        if (any)
        {
            Transform.LocalPosition = offset;
        }
    }
}
