using Tovrin.Engine;

/// <summary>The playing state of one shake slot.</summary>
public sealed class CameraShakeInfo
{
    public float m_CurCycleTime;
    public float m_CurCycleIndex;
    public bool m_ActiveShake;
    public CameraShakeData? m_CameraShakeData;

    /// <summary>Seconds of the track's delay still to wait, copied from the record at each play so a replay waits again.</summary>
    public float m_DelayLeft;

    /// <summary>Plays <paramref name="data"/> in this slot; a running cycle goes on from where it is.</summary>
    public void SetShakeInfo(CameraShakeData data)
    {
        m_CameraShakeData = data;
        m_DelayLeft = data.delayTime;
        m_ActiveShake = true;
    }

    public bool IsActiveCameraShake() => m_ActiveShake;

    public void ResetData()
    {
        m_CurCycleTime = 0f;
        m_CurCycleIndex = 0f;
        m_ActiveShake = false;
        m_DelayLeft = 0f;
    }

    /// <summary>This frame's offset on the slot's axis; advances the slot by one frame.</summary>
    public float GetOffsetVal() => GetOffsetVal(Time.DeltaTime);

    public float GetOffsetVal(float dt)
    {
        if (!m_ActiveShake)
        {
            return 0f;
        }

        var data = m_CameraShakeData;
        if (data is null || data.cycleCount == 0f || !(data.cycleTime > 0f))
        {
            // A track without cycles (or with cycles of no length) never moves the camera.
            ResetData();
            return 0f;
        }

        if (m_DelayLeft > 0f)
        {
            m_DelayLeft -= dt;
            return 0f;
        }

        var amplitude = data.range + (m_CurCycleIndex * data.cycleDelta);
        if (amplitude < 0f)
        {
            ResetData();
            return 0f;
        }

        var value = amplitude * MathF.Sin(2f * MathF.PI * m_CurCycleTime / data.cycleTime);
        m_CurCycleTime += dt;
        if (m_CurCycleTime >= data.cycleTime)
        {
            m_CurCycleTime = 0f;
            m_CurCycleIndex += 1f;
            if (m_CurCycleIndex >= data.cycleCount)
            {
                ResetData();
                return 0f;
            }
        }

        return value;
    }
}
