/*
 * Borrows one effect from FxManager in CreateFx, holds it under this slot and returns it through
 * ClearFx, which destruction during play also calls.
 */
using System.Numerics;
using Tovrin.Engine;

/// <summary>One effect slot of a cutscene: a pooled effect fetched when the cutscene loads and given back after.</summary>
public class CutsceneFx : Component
{
    public string m_FxResName = string.Empty;
    public SceneObject? m_FxObj;
    public FxInstance? m_FxInstance;
    public bool m_LoadResFail;

    /// <summary>
    /// A failed or absent effect counts as loaded, so it cannot hold the cutscene back.
    /// </summary>
    public bool isLoaded => m_LoadResFail || !m_FxInstance.IsAlive() || m_FxInstance.isLoaded;

    public bool CreateFx()
    {
        if (m_FxInstance.IsAlive())
        {
            return true;
        }

        // Cleared first so that a retry after a failure is judged by its own result.
        m_LoadResFail = false;
        var fx = FxManager.GetInstance().GetFxInstance(m_FxResName, EFxType.EFx_Cinema, 0);
        if (!fx.IsAlive())
        {
            m_LoadResFail = true;
            return false;
        }

        m_FxInstance = fx;
        fx.Transform.SetParent(Transform, false);
        fx.Transform.LocalPosition = Vector3.Zero;
        fx.Transform.LocalRotation = Quaternion.Identity;
        fx.Transform.LocalScale = Vector3.One;
        return true;
    }

    public void ClearFx()
    {
        if (m_FxInstance is not null)
        {
            FxManager.GetInstance().AddCache(m_FxInstance, true);
        }

        // Forgetting the instance makes a second call, such as the one from OnDestroy, return
        // nothing twice.
        m_FxInstance = null;
        m_LoadResFail = false;
    }

    protected override void OnDestroy()
    {
        if (GameFlags.is_playing)
        {
            ClearFx();
        }
    }
}
