using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// A short scripted row of animations for a display model without game logic (UI models, posing characters):
/// each state plays a clip for a number of loops or a time, with its sounds, effects and weapon visibility,
/// then moves to the state its row names. A motion-capture state plays the caller's clip instead of its own.
/// </summary>
public class SimpleAniFsmManager
{
    private CfgSimpleAniFsm? mAniFsmSheet;
    private CharacterInstance? mInstance;
    private string mDbAniName = string.Empty;
    private CfgSimpleAniState? mCurState;
    private float mCurEndTime = -1f;
    private bool mFistFrame;
    private bool mEffectForceLifeCycle;
    private readonly List<int> mEffectList = [];

    internal CfgSimpleAniState? curState => mCurState;

    internal IReadOnlyList<int> effectList => mEffectList;

    /// <summary>A machine started on the row; none without an instance or a row of that id.</summary>
    public static SimpleAniFsmManager? Init(int id, CharacterInstance? instance, string? dbName)
    {
        if (!instance.IsAlive() || SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSimpleAniFsm>(id) is not { } row)
        {
            return null;
        }

        var machine = new SimpleAniFsmManager();
        machine.Init(row, instance, dbName);
        return machine;
    }

    public void Init(CfgSimpleAniFsm? sheetRow, CharacterInstance? instance, string? dbName)
    {
        if (instance == null || sheetRow == null || sheetRow.state_list.Count == 0)
        {
            return;
        }

        var first = string.IsNullOrEmpty(sheetRow.start_ani) ? sheetRow.state_list[0].ani_name : sheetRow.start_ani;
        if (string.IsNullOrEmpty(first))
        {
            return;
        }

        mAniFsmSheet = sheetRow;
        mInstance = instance;
        mDbAniName = dbName ?? string.Empty;
        PlayAni(first);
    }

    private CfgSimpleAniState? StateOf(string? name)
    {
        if (string.IsNullOrEmpty(name) || mAniFsmSheet == null)
        {
            return null;
        }

        foreach (var state in mAniFsmSheet.state_list)
        {
            if (string.Equals(state.ani_name, name, StringComparison.Ordinal))
            {
                return state;
            }
        }

        return null;
    }

    private bool PlaysDongbu(CfgSimpleAniState state) => state.is_dongbu && !string.IsNullOrEmpty(mDbAniName);

    private void PlayAni(string? name)
    {
        if (!mInstance.IsAlive())
        {
            return;
        }

        mCurState = StateOf(name);
        if (mCurState is not { } state)
        {
            return;
        }

        mCurEndTime = state.loop_count <= 0 ? Time.GameTime + state.duration : -1f;
        mFistFrame = true;
        // The row keeps cross-fades in milliseconds, as the actor's players take them.
        var crossFade = state.crossfade;
        if (PlaysDongbu(state))
        {
            mInstance.PlayDongbuAnimation(mDbAniName, crossFade);
        }
        else
        {
            mInstance.PlayAnimation(state.ani_name, crossFade, 1f, false, 0f);
        }

        foreach (var sound in state.audio_list)
        {
            SoundManager.GetInstance().PlaySound(sound, true, null);
        }

        ClearEffect(false);
        mEffectForceLifeCycle = state.effect_lifecycle;
        var layer = mInstance.Owner.Layer;
        foreach (var effect in state.effect_list)
        {
            mEffectList.Add(AttachedFxManager.GetInstance().AddFxByEffectID4Actor(effect, mInstance, EFxType.EFx_Static, 0f, layer));
        }

        mInstance.weapon_data?.SetWeaponActive(mInstance, !state.disable_weapon);
    }

    public void OnUpdate()
    {
        if (mAniFsmSheet == null || !mInstance.IsAlive() || mCurState is not { } state || mInstance.actorObj == null)
        {
            return;
        }

        var over = IsOver(state);
        mFistFrame = false;
        if (over)
        {
            PlayAni(state.next_state);
        }
    }

    private bool IsOver(CfgSimpleAniState state)
    {
        if (state.loop_count <= 0)
        {
            return Time.GameTime > mCurEndTime;
        }

        if (mFistFrame)
        {
            return false;
        }

        return !mInstance!.IsAnimationPlaying(PlaysDongbu(state) ? mDbAniName : state.ani_name, state.loop_count);
    }

    /// <summary>Removes the state's effects, unless they end by themselves and this is only a change of state.</summary>
    public void ClearEffect(bool force)
    {
        if (mEffectList.Count > 0 && (force || !mEffectForceLifeCycle))
        {
            foreach (var id in mEffectList)
            {
                AttachedFxManager.GetInstance().RemoveActorFxByRuntimeID(id);
            }
        }

        mEffectList.Clear();
        mEffectForceLifeCycle = false;
    }

    public void Clear() => ClearEffect(true);
}
