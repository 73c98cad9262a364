using Tovrin.Engine;

/// <summary>The weapon models and weapon effects a player-model build attached, shown, hidden or removed together.</summary>
public class PlayerWeaponData
{
    public bool mEnable = true;

    /// <summary>The weapon occupation of the current weapon.</summary>
    public int occu;
    public List<ItemInstance?> weaponList = [];
    public List<int> weaponEffects = [];

    /// <summary>Shown again and both lists forgotten (nothing is removed).</summary>
    public void Clear()
    {
        mEnable = true;
        weaponList.Clear();
        weaponEffects.Clear();
    }

    public void RemoveWeaponEffect()
    {
        foreach (var id in weaponEffects)
        {
            AttachedFxManager.GetInstance().RemoveActorFxByRuntimeID(id);
        }

        weaponEffects.Clear();
    }

    /// <summary>Removes every weapon model and then the weapon effects.</summary>
    public void RemoveWeapon()
    {
        foreach (var weapon in weaponList)
        {
            if (weapon != null)
            {
                ActorManager.GetInstance().RemoveActorInstance(weapon);
            }
        }

        weaponList.Clear();
        RemoveWeaponEffect();
    }

    /// <summary>Shows or hides the effects and the weapon: its models, or the weapon part when it has no models.</summary>
    public void RefreshWeaponActive(CharacterInstance? instance)
    {
        if (instance == null)
        {
            return;
        }

        foreach (var id in weaponEffects)
        {
            AttachedFxManager.GetInstance().SetEfectActive(id, mEnable);
        }

        if (weaponList.Count == 0)
        {
            instance.SetElementActive(EActorElementType.EActorElement_Weapon, mEnable);
            return;
        }

        foreach (var weapon in weaponList)
        {
            if (weapon.IsAlive())
            {
                weapon.Owner.SetActive(mEnable);
            }
        }
    }

    public void SetWeaponActive(CharacterInstance? instance, bool active)
    {
        if (active != mEnable)
        {
            mEnable = active;
            RefreshWeaponActive(instance);
        }
    }
}
