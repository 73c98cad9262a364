using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>
/// The player's key bindings, kept with the other preferences ("KeyBinding_" and the event's name, a key code): by
/// default W, A, S and D (and the arrows) move, 1 to 6 cast the skill slots, 0 the basic attack and Space rolls.
/// <see cref="Apply"/> fills a key table with the bindings and their handlers.
/// </summary>
public static class KeyBindings
{
    public const string PrefsPrefix = "KeyBinding_";

    /// <summary>Which key a press key or move key takes when the player never changed it.</summary>
    public static KeyCode DefaultKey(ECustomEvent id) => id switch
    {
        ECustomEvent.W => KeyCode.W,
        ECustomEvent.S => KeyCode.S,
        ECustomEvent.A => KeyCode.A,
        ECustomEvent.D => KeyCode.D,
        ECustomEvent.MoveUp => KeyCode.UpArrow,
        ECustomEvent.MoveDown => KeyCode.DownArrow,
        ECustomEvent.MoveLeft => KeyCode.LeftArrow,
        ECustomEvent.MoveRight => KeyCode.RightArrow,
        ECustomEvent.Zero => KeyCode.Alpha0,
        >= ECustomEvent.One and <= ECustomEvent.Six => KeyCode.Alpha1 + ((int)id - 1),
        ECustomEvent.UniqueZero => KeyCode.Space,
        _ => KeyCode.None,
    };

    public static KeyCode GetKey(ECustomEvent id)
    {
        int stored = Prefs.GetInt(PrefsPrefix + id.ToString(), (int)DefaultKey(id));
        return Enum.IsDefined((KeyCode)stored) ? (KeyCode)stored : DefaultKey(id);
    }

    /// <summary>Changes one binding and saves it; <see cref="KeyCode.None"/> unbinds the event.</summary>
    public static void SetKey(ECustomEvent id, KeyCode key)
    {
        if (id is < 0 or >= ECustomEvent.Count || !Enum.IsDefined(key))
        {
            return;
        }

        Prefs.SetInt(PrefsPrefix + id.ToString(), (int)key);
        Prefs.Save();
    }

    /// <summary>Fills the key table: move keys drive the move handlers, number keys and Space the skill bar.</summary>
    public static void Apply(KeyInput keys)
    {
        for (var id = ECustomEvent.MoveUp; id <= ECustomEvent.D; id++)
        {
            keys.SetCustomMoveEvent(id, keys.MoveStartInput, keys.MoveKeyDownInput, keys.MoveEndInput);
            Bind(keys, id);
        }

        keys.SetCustomEvent(ECustomEvent.Zero, _ => UISkillBarPanel.Current?.OnSkillAttack_0());
        Bind(keys, ECustomEvent.Zero);
        for (var id = ECustomEvent.One; id <= ECustomEvent.Six; id++)
        {
            int index = (int)id - 1;
            keys.SetCustomEvent(id, _ => UISkillBarPanel.Current?.OnUseSkill(index, true));
            Bind(keys, id);
        }

        keys.SetCustomEvent(ECustomEvent.UniqueZero, _ => UISkillBarPanel.Current?.RollByKey());
        Bind(keys, ECustomEvent.UniqueZero);
    }

    private static void Bind(KeyInput keys, ECustomEvent id) =>
        keys.SetCustomKey(id, 0, 0, 0, (ushort)GetKey(id));
}
