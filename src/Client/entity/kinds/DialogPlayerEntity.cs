using Tovrin.Engine;

/// <summary>
/// The copy of a player that stands on the dialog stage; until the stage is built a player on the dialog layer. Its
/// model carries the dialog light while it stands there.
/// </summary>
public class DialogPlayerEntity : PlayerEntity
{
    public override EEntityType entityType => EEntityType.Dialog_Player;

    public override int layerMask => LayerUtils.DialogLayer;

    /// <summary>Once built, a copy on foot takes the pose the settings give for talking.</summary>
    public override bool BuildEntityEnd()
    {
        if (!base.BuildEntityEnd())
        {
            return false;
        }

        if (stateManager is { } states && !isFlying)
        {
            var state = (EAniStateType)(int)SettingMgr.GetInstance().player_dialog_state_id;
            states.SetState(state, false, EAllowMoveType.None, 0f, false, 1f, 0f);
        }

        if (actorInstance is { } model && model.IsAlive())
        {
            DialogLight.GetInstance().SetLightParent(model.Transform);
        }

        return true;
    }

    public override void Clear()
    {
        DialogLight.existing?.SetLightParent(null);
        base.Clear();
    }
}
