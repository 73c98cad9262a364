using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// The game-state machine: one object per phase, switched on request. A switch asks both states; entering the
/// current state again succeeds without effect; an unregistered type fails and changes nothing.
/// </summary>
public class ClientStateMgr : BaseSingle<ClientStateMgr>
{
    // The phases are the game's: it hands their maker over at start (GameTables), as the engine gets its tables.
    private static readonly Owned<Func<IEnumerable<GameState>>?> s_makeStates = CoreStatics.Own<Func<IEnumerable<GameState>>?>(null);

    private readonly Dictionary<EGameStateType, GameState> mStates = [];
    private GameState? mCurState;
    private GameState? mPreState;

    public EGameStateType cur_stateType => mCurState?.gameStateType ?? EGameStateType.None;

    internal GameState? preState => mPreState;

    internal GameState? curState => mCurState;

    public override void OnInit()
    {
        foreach (var state in s_makeStates.Value?.Invoke() ?? [])
        {
            AddState(state);
        }

        isInited = true;
    }

    /// <summary>Sets what <see cref="OnInit"/> registers: the game's phases, made anew for each manager.</summary>
    public static void UseStates(Func<IEnumerable<GameState>> makeStates) => s_makeStates.Value = makeStates;

    public void AddState(GameState? state)
    {
        if (state != null)
        {
            mStates[state.gameStateType] = state;
        }
    }

    public void RemoveState(EGameStateType type) => mStates.Remove(type);

    /// <summary>
    /// Switches to <paramref name="type"/>. Failures inside Leave or Enter propagate: after a failing Leave the
    /// old state stays current, after a failing Enter the new one already is.
    /// </summary>
    public bool EnterState(EGameStateType type)
    {
        var current = mCurState;
        if (current != null && current.gameStateType == type)
        {
            return true;
        }

        if (!mStates.TryGetValue(type, out var next) || next == null)
        {
            return false;
        }

        if (current != null && !current.TryLeaveGameState(next))
        {
            return false;
        }

        if (!next.TryEnterGameState(current))
        {
            return false;
        }

        current?.Leave(next);
        mPreState = current;
        mCurState = next;
        Log.Info("Game state " + (current?.gameStateType ?? EGameStateType.None) + " -> " + type);
        Timeline.Mark("game state", type.ToString());
        next.Enter(current);
        return true;
    }

    public override void DoUpdate(float deltaTime) => mCurState?.OnUpdate(deltaTime);
}
