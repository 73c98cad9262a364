/// <summary>Picks the flying or combat-ready variant of a requested animation state.</summary>
public static class EntityStateUtils
{
    /// <summary>
    /// Flight is tested first, so a character that is both flying and fighting gets the flying
    /// variant: Pao gives Fly_Run, not PaoEx. A state without a variant comes back unchanged.
    /// </summary>
    public static EAniStateType ModifyEntityStateID(EAniStateType stateID, bool isFlying, bool isFighting)
    {
        if (isFlying)
        {
            return stateID switch
            {
                EAniStateType.Pao or EAniStateType.PaoEx or EAniStateType.Zou or EAniStateType.ZouEx => EAniStateType.Fly_Run,
                EAniStateType.ZhanLi or EAniStateType.BeiZhan => EAniStateType.Fly_Stand,
                _ => stateID,
            };
        }

        if (isFighting)
        {
            return stateID switch
            {
                EAniStateType.Pao => EAniStateType.PaoEx,
                EAniStateType.Zou => EAniStateType.ZouEx,
                EAniStateType.ZhanLi => EAniStateType.BeiZhan,
                _ => stateID,
            };
        }

        // With neither flag set, the combat variants map back to their plain forms, so PaoEx gives
        // Pao. Fly_Run and Fly_Stand have no arm here and pass through as they are.
        return stateID switch
        {
            EAniStateType.PaoEx => EAniStateType.Pao,
            EAniStateType.ZouEx => EAniStateType.Zou,
            EAniStateType.BeiZhan => EAniStateType.ZhanLi,
            _ => stateID,
        };
    }
}
