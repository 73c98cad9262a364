/// <summary>
/// The copy of the local player the wardrobe shows, on the UI-scene layer: dressed, armed and animated, but it never
/// moves, fights, dies or leaves view, so its update runs only what keeps the model alive.
/// </summary>
public class WardrobePlayerEntity : PlayerEntity
{
    public override EEntityType entityType => EEntityType.Wardrobe_Player;

    public override int layerMask => LayerUtils.UIScenetLayer;

    /// <summary>The copy stands where the wardrobe put it: no server move starts and its place is not refreshed.</summary>
    public override bool BuildEntityEnd()
    {
        InitBuffList();
        InitAnimationSpeedInfo();
        UpdateEntityDistance();
        m_MoveModule.OnStand();
        return true;
    }

    /// <summary>Animation, shadow, wing, magic weapon and the pending wing show; none of a character's movement, visibility, skills, buffs or death.</summary>
    public override void OnUpdate(float time, float deltaTime)
    {
        if (!mInited)
        {
            mInited = true;
            BuildEntityEnd();
        }

        mStateManager?.OnUpdate();
        UpdateShadowModule();
        m_WingModule?.OnUpdate();
        m_MagicWeaponModule?.OnUpdate(time, deltaTime);
        UpdateDelayShowWing();
    }
}
