/*
 * Turns effect texts such as "time_scale#500:2000:0.5" into effect objects and plays them on the
 * game view. SpecialEffectManager splits the text, creates the object for its kind, gives it the
 * entity id and the parameters, then plays it; playing reads the parsed fields, so parsing comes
 * first. Camera shake and camera distance act within that call, while timed effects run as a
 * routine that the manager lists until it ends or is cancelled. StopAll cancels whatever is still
 * listed, and time scale effects also share a second list that decides the engine's one time
 * scale.
 */
using System.Collections;
using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>The kinds of special effect, by the name an effect text starts with.</summary>
public enum ESpecialEffectType
{
    /// <summary>
    /// Kind names are matched case-sensitively against lower-cased text, so a member with a capital
    /// letter cannot be reached by its name.
    /// </summary>
    shake_camera = 0,
    msg_code = 1,
    camera_effect = 2,
    npc_option = 3,
    close_ui = 4,
    time_scale = 5,
    hide_effect = 6,
    hide_pet_magic = 7,
    camera_param = 8,
    Invalid = 9,
}

/// <summary>A short scripted change of the game view: parsed from its parameters, then played.</summary>
public abstract class BaseSpecialEffect
{
    public int entityID { get; set; }

    public abstract bool PlaySpecialEffect();

    /// <summary>
    /// The manager plays the effect even when this returns false, so each field needs a default
    /// that can be played.
    /// </summary>
    public abstract bool ParseParam(string paramStr);

    // A value that does not convert leaves the field as it was: the effect plays with what parsed before it.
    protected static bool TryFloat(string s, ref float field) => Keep(float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v), v, ref field);

    protected static bool TryInt(string s, ref int field) => Keep(int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v), v, ref field);

    protected static bool TryBool(string s, ref bool field) => Keep(bool.TryParse(s, out var v), v, ref field);

    /// <summary>
    /// TryParse sets its out value to the type's default on failure, so copying it unconditionally
    /// would wipe the field's own default. The parse is the first argument and therefore runs
    /// before its value is passed as the second.
    /// </summary>
    private static bool Keep<T>(bool parsed, T value, ref T field)
    {
        if (parsed)
        {
            field = value;
        }

        return parsed;
    }
}

/// <summary>
/// A special effect that waits, applies a change, waits and undoes it, on the shared routine runner. A running
/// one is tracked so that a scene switch or a return to login ends it with its change undone.
/// </summary>
public abstract class TimedSpecialEffect : BaseSpecialEffect
{
    public float delay;
    public float duration;

    /// <summary>
    /// True only between Apply and Undo. Run and Cancel both clear it before undoing, so the change
    /// is undone once, whichever of them gets there.
    /// </summary>
    private bool m_Applied;
    private Routine? m_Routine;

    /// <summary>How many leading values are times in milliseconds: the delay, then the duration.</summary>
    protected virtual int TimeCount => 2;

    /// <summary>Fills the kind's own field for the value after the times (index 0 is the first of them).</summary>
    protected virtual bool ParseValue(int index, string value) => true;

    /// <summary>
    /// Asked when the routine starts, after parsing and before the delay; false ends the effect
    /// with nothing applied.
    /// </summary>
    protected virtual bool CanPlay => true;

    /// <summary>Whether the change has an undo step (a message only applies).</summary>
    protected virtual bool HasUndo => true;

    protected abstract void Apply();

    protected abstract void Undo();

    /// <summary>
    /// Reads values separated by colons and stops at the first that does not convert, so the later
    /// ones keep their defaults. "500::0.5" sets the delay to 0.5 s, fails on the empty duration
    /// and never reaches 0.5. Empty text is accepted and leaves all fields at their defaults.
    /// </summary>
    public override bool ParseParam(string paramStr)
    {
        if (string.IsNullOrEmpty(paramStr))
        {
            return true;
        }

        var values = paramStr.Split(':');
        for (int i = 0; i < values.Length; i++)
        {
            // The index is shifted past the times: with a TimeCount of 1, "500:1201" gives a delay
            // of 0.5 s and passes 1201 on as value 0.
            if (!(i < TimeCount ? ParseTime(i, values[i]) : ParseValue(i - TimeCount, values[i])))
            {
                return false;
            }
        }

        return true;
    }

    private bool ParseTime(int index, string value)
    {
        float ms = 0f;
        if (!TryFloat(value, ref ms))
        {
            return false;
        }

        if (index == 0)
        {
            delay = ms / 1000f;
        }
        else
        {
            duration = ms / 1000f;
        }

        return true;
    }

    public override bool PlaySpecialEffect()
    {
        // Tracked before the routine starts: should the runner take the first step inside
        // StartRoutine and CanPlay be false, the Untrack in Run must find the entry, or it would
        // stay listed.
        SpecialEffectManager.GetInstance().Track(this);
        m_Routine = CoroutineManager.Instance.StartRoutine(Run());
        return true;
    }

    private IEnumerator Run()
    {
        try
        {
            if (!CanPlay)
            {
                yield break;
            }

            // Without a delay the routine still yields once, so Apply comes one step after the
            // start.
            yield return delay > 0f ? Wait.Seconds(delay) : null;
            Apply();
            // Set only after Apply has returned, so a Cancel during the delay has nothing to undo.
            // Effects without an undo step never set it.
            m_Applied = HasUndo;
            if (!HasUndo)
            {
                yield break;
            }

            yield return Wait.Seconds(duration);
            m_Applied = false;
            Undo();
        }
        finally
        {
            // Reached on early exits and exceptions too. Removing an effect that Cancel has
            // already untracked does nothing.
            SpecialEffectManager.GetInstance().Untrack(this);
        }
    }

    /// <summary>Ends the effect now, undoing its change when it was applied.</summary>
    public void Cancel()
    {
        // The routine is stopped first so that it cannot go on to Apply or Undo after the cancel.
        m_Routine?.Stop();
        m_Routine = null;
        if (m_Applied)
        {
            m_Applied = false;
            Undo();
        }

        SpecialEffectManager.GetInstance().Untrack(this);
    }
}

public sealed class SpecialShakeCamera : BaseSpecialEffect
{
    /// <summary>
    /// One entry for each shake slot, 0 to 2, with the slot number as index; a slot no group filled
    /// stays null.
    /// </summary>
    public CameraShakeData?[]? m_CameraShakeParams = new CameraShakeData?[3];

    public override bool ParseParam(string paramStr)
    {
        if (string.IsNullOrEmpty(paramStr))
        {
            return false;
        }

        m_CameraShakeParams = new CameraShakeData?[3];
        foreach (var group in paramStr.Split(','))
        {
            // Skips empty groups, such as the one after a trailing comma, and drops unreadable
            // groups and slots outside 0 to 2. When two groups name the same slot, the later one
            // wins.
            if (group.Length > 0 && GetData(group) is { type: >= 0 and <= 2 } data)
            {
                m_CameraShakeParams[data.type] = data;
            }
        }

        return true;
    }

    /// <summary>
    /// Reads range, cycle time in ms, count, delta, slot and an optional delay in ms.
    /// "0.5:200:3:0.1:1:100" gives a cycle time of 0.2 s, slot 1 and a delay of 0.1 s. Fewer than
    /// five values give null without a log entry; the sixth is read only when there are exactly
    /// six.
    /// </summary>
    private static CameraShakeData? GetData(string group)
    {
        var v = group.Split(':');
        if (v.Length < 5)
        {
            return null;
        }

        float range = 0f, cycleMs = 0f, count = 0f, delta = 0f, delayMs = 0f;
        int slot = 0;
        if (!TryFloat(v[0], ref range) || !TryFloat(v[1], ref cycleMs) || !TryFloat(v[2], ref count) || !TryFloat(v[3], ref delta)
            || !TryInt(v[4], ref slot) || (v.Length == 6 && !TryFloat(v[5], ref delayMs)))
        {
            Log.Error("SpecialShakeCamera: a camera-shake group is not numbers: " + group);
            return null;
        }

        return new CameraShakeData
        {
            range = range,
            cycleTime = cycleMs / 1000f,
            cycleCount = count,
            cycleDelta = delta,
            type = slot,
            delayTime = v.Length == 6 ? delayMs / 1000f : 0f,
        };
    }

    public override bool PlaySpecialEffect()
    {
        var shake = CameraControl.instance?.GetMainCameraShake();
        if (shake == null || !shake.Owner.ActiveInHierarchy)
        {
            return false;
        }

        shake.PlayShakeEffect(m_CameraShakeParams);
        return true;
    }
}

public sealed class SpeciaMsgCode : TimedSpecialEffect
{
    public int msgCode = -1;

    protected override bool HasUndo => false;

    /// <summary>
    /// Only the delay is a time here, so the second value of the text is already the message code.
    /// </summary>
    protected override int TimeCount => 1;

    protected override bool ParseValue(int index, string value) => index != 0 || TryInt(value, ref msgCode);

    protected override void Apply()
    {
        if (msgCode > 0)
        {
            CallLuaMethodManager.ParseMsgCode([msgCode]);
        }
    }

    protected override void Undo()
    {
    }
}

public sealed class SpecialCameraEffect : TimedSpecialEffect
{
    public string camera_name = string.Empty;
    public int attach_type;

    /// <summary>
    /// Without a camera name neither the begin nor the end call is made.
    /// </summary>
    protected override bool CanPlay => !string.IsNullOrEmpty(camera_name);

    /// <summary>
    /// Value 0 is taken as it stands, value 1 must be an integer, and further ones are accepted and
    /// ignored. "0:3000:cam:2" begins with camera "cam" and attach type 2, and ends 3 s later.
    /// </summary>
    protected override bool ParseValue(int index, string value)
    {
        if (index == 0)
        {
            camera_name = value;
        }

        return index != 1 || TryInt(value, ref attach_type);
    }

    protected override void Apply() => CameraControl.instance?.BeginXpTran(camera_name, attach_type);

    protected override void Undo() => CameraControl.instance?.EndXpTran();
}

public sealed class SpecialNPCOption : TimedSpecialEffect
{
    public bool stop_ani;
    public bool disable_npc;
    public float disable_distance;

    /// <summary>
    /// Records that Apply really hid entities, so that Undo does not force all entities to full
    /// display when only animations were paused.
    /// </summary>
    private bool m_Hidden;

    /// <summary>
    /// The distance depends on disable_npc having been parsed just before it: when that is false
    /// the third value is not read, and any text there passes.
    /// </summary>
    protected override bool ParseValue(int index, string value) => index switch
    {
        0 => TryBool(value, ref stop_ani),
        1 => TryBool(value, ref disable_npc),
        2 => !disable_npc || TryFloat(value, ref disable_distance),
        _ => true,
    };

    protected override void Apply()
    {
        var entities = EntityManager.GetInstance();
        if (stop_ani)
        {
            entities.PauseAllEntityAnimation(true);
        }

        if (disable_npc && disable_distance > 0f)
        {
            entities.DisableEntityByDistance(disable_distance);
            m_Hidden = true;
        }
    }

    protected override void Undo()
    {
        var entities = EntityManager.GetInstance();
        if (stop_ani)
        {
            entities.PauseAllEntityAnimation(false);
        }

        if (m_Hidden)
        {
            m_Hidden = false;
            entities.SetAllEntityShowState(EEntityShowState.ShowFull);
        }
    }
}

public sealed class SpecialCloseUI : TimedSpecialEffect
{
    protected override void Apply() => PanelCoreManager.GetInstance().CloseAllXPUseless();

    protected override void Undo() => PanelCoreManager.GetInstance().RestoreAllXPUseless();
}

/// <summary>
/// Slows or speeds the game. Overlapping effects share the engine's one time scale: the newest running one holds,
/// and the scale goes back to 1 only when the last of them ends.
/// </summary>
public sealed class SpecialTimeScale : TimedSpecialEffect
{
    public float time_scale = 1f;

    /// <summary>
    /// A scale of 1 would change nothing, and zero or negative scales are refused, so the game
    /// cannot be frozen this way.
    /// </summary>
    protected override bool CanPlay => time_scale != 1f && time_scale > 0f;

    protected override bool ParseValue(int index, string value) => index != 0 || TryFloat(value, ref time_scale);

    protected override void Apply() => SpecialEffectManager.GetInstance().PushTimeScale(this, time_scale);

    protected override void Undo() => SpecialEffectManager.GetInstance().PopTimeScale(this);
}

public sealed class SpecialHideEffect : TimedSpecialEffect
{
    public ESpecialEffectLogicType effectType = ESpecialEffectLogicType.None;

    protected override bool CanPlay => effectType != ESpecialEffectLogicType.None;

    protected override bool ParseValue(int index, string value)
    {
        if (index != 0)
        {
            return true;
        }

        int kind = 0;
        if (!TryInt(value, ref kind))
        {
            return false;
        }

        effectType = (ESpecialEffectLogicType)kind;
        return true;
    }

    /// <summary>
    /// Acts on the entity whose id the manager sets before playing; Undo passes the same id and
    /// type with true to reverse it.
    /// </summary>
    protected override void Apply() => AttachedFxManager.GetInstance().ChangeEffectByLogicType(entityID, effectType, false);

    protected override void Undo() => AttachedFxManager.GetInstance().ChangeEffectByLogicType(entityID, effectType, true);
}

public sealed class SpecialHidePetMagic : TimedSpecialEffect
{
    protected override void Apply() => EntityManager.GetInstance().XPShowCloseUsePetAndMagic();

    protected override void Undo() => EntityManager.GetInstance().XPEndShowUsePetAndMagic();
}

/// <summary>
/// Sets a fixed view distance at once, with no routine and no undo, so StopAll does not restore the
/// earlier distance. Only the first value is read; empty or unreadable text leaves the default of
/// 8.
/// </summary>
public sealed class SpeciaCameraParam : BaseSpecialEffect
{
    public float distance = 8f;

    public override bool ParseParam(string paramStr)
    {
        if (string.IsNullOrEmpty(paramStr))
        {
            return true;
        }

        return TryFloat(paramStr.Split(':')[0], ref distance);
    }

    public override bool PlaySpecialEffect()
    {
        var camera = CameraControl.instance;
        if (camera == null)
        {
            return false;
        }

        camera.SetFixedViewDistance(distance);
        return true;
    }
}

/// <summary>
/// Plays special effects from their texts ("kind#parameters"). Running timed effects are tracked so that a
/// scene switch and a return to login end them, undoing what they changed.
/// </summary>
public class SpecialEffectManager : Singleton<SpecialEffectManager>
{
    /// <summary>
    /// Kept in starting order, which lets StopAll undo the newest change first.
    /// </summary>
    private readonly List<TimedSpecialEffect> m_Running = [];
    /// <summary>
    /// Kept in the order the scales were applied; the last entry is the one in force.
    /// </summary>
    private readonly List<(SpecialTimeScale Owner, float Scale)> m_TimeScales = [];

    internal int runningCount => m_Running.Count;

    public void PlaySpecialEffect(int entityID, int specialEffectID)
    {
        var record = specialEffectID > 0 ? SheetCfgManager.GetInstance().GetSheetConfigByID<ConfSkillSpecial>(specialEffectID) : null;
        if (record != null)
        {
            PlaySpecialEffect(entityID, record.effect1);
        }
    }

    /// <summary>
    /// Needs exactly one '#'. "close_ui#" plays with default times, while "close_ui" and texts with
    /// two '#' are ignored without a log entry.
    /// </summary>
    public void PlaySpecialEffect(int entityID, string? paramStr)
    {
        if (string.IsNullOrEmpty(paramStr))
        {
            return;
        }

        var parts = paramStr.Split('#');
        if (parts.Length != 2)
        {
            return;
        }

        var kind = ParseKind(parts[0].ToLowerInvariant());
        if (GetSpecialEffectByType(kind) is not { } effect)
        {
            return;
        }

        effect.entityID = entityID;
        // The result is dropped on purpose: after a bad value the effect still plays with what was
        // parsed before it.
        _ = effect.ParseParam(parts[1]);
        effect.PlaySpecialEffect();
    }

    public void PlaySpecialEffectByAnimFx(int entityID, ConfAnimationFxSet? set)
    {
        if (set == null)
        {
            return;
        }

        // Loops over a copy, so a change to the set's list while effects play cannot break the
        // loop.
        foreach (var id in set.specialEffectID_list.ToArray())
        {
            PlaySpecialEffect(entityID, id);
        }
    }

    public void PlaySpecialEffectByAnimFxID(int entityID, int setId) =>
        PlaySpecialEffectByAnimFx(entityID, setId > 0 ? SheetCfgManager.GetInstance().GetSheetConfigByID<ConfAnimationFxSet>(setId) : null);

    /// <summary>
    /// Makes a new object on each call, because effects hold their own parameters and running state
    /// and may overlap. Invalid gives null, which the caller skips.
    /// </summary>
    public static BaseSpecialEffect? GetSpecialEffectByType(ESpecialEffectType effectType) => effectType switch
    {
        ESpecialEffectType.shake_camera => new SpecialShakeCamera(),
        ESpecialEffectType.msg_code => new SpeciaMsgCode(),
        ESpecialEffectType.camera_effect => new SpecialCameraEffect(),
        ESpecialEffectType.npc_option => new SpecialNPCOption(),
        ESpecialEffectType.close_ui => new SpecialCloseUI(),
        ESpecialEffectType.time_scale => new SpecialTimeScale(),
        ESpecialEffectType.hide_effect => new SpecialHideEffect(),
        ESpecialEffectType.hide_pet_magic => new SpecialHidePetMagic(),
        ESpecialEffectType.camera_param => new SpeciaCameraParam(),
        _ => null,
    };

    private static ESpecialEffectType ParseKind(string name)
    {
        // TryParse also accepts numbers: "3" gives npc_option, while "42" parses but is turned
        // away by IsDefined.
        if (Enum.TryParse<ESpecialEffectType>(name, false, out var kind) && Enum.IsDefined(kind))
        {
            return kind;
        }

        Log.Error("SpecialEffectManager: no special effect of the kind \"" + name + "\"");
        return ESpecialEffectType.Invalid;
    }

    internal void Track(TimedSpecialEffect effect)
    {
        // Untrack removes a single entry, so an effect played twice must not be listed twice.
        if (!m_Running.Contains(effect))
        {
            m_Running.Add(effect);
        }
    }

    internal void Untrack(TimedSpecialEffect effect) => m_Running.Remove(effect);

    internal void PushTimeScale(SpecialTimeScale owner, float scale)
    {
        m_TimeScales.Add((owner, scale));
        Time.TimeScale = scale;
    }

    /// <summary>
    /// Removes the owner's entry wherever it stands, so effects may end in any order. With 0.5
    /// applied first and 2 second, ending the first leaves 2 in force, ending the second brings
    /// back 0.5, and ending both gives 1.
    /// </summary>
    internal void PopTimeScale(SpecialTimeScale owner)
    {
        m_TimeScales.RemoveAll(t => ReferenceEquals(t.Owner, owner));
        Time.TimeScale = m_TimeScales.Count > 0 ? m_TimeScales[^1].Scale : 1f;
    }

    /// <summary>Ends every running special effect, undoing each applied change (newest first).</summary>
    public void StopAll()
    {
        for (int i = m_Running.Count - 1; i >= 0; i--)
        {
            // Each Cancel removes its effect from the list, and an Undo might end others as well,
            // so the index is checked again before use.
            if (i < m_Running.Count)
            {
                m_Running[i].Cancel();
            }
        }

        m_Running.Clear();
    }

    public override void ReturnLogin() => StopAll();

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
