using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// The game-state machine: one object per phase, switched on request. A switch asks both states; entering the
/// current state again succeeds without effect; an unregistered type fails and changes nothing.
/// </summary>
public class ClientStateMgr : BaseSingle<ClientStateMgr>
{
    private readonly Dictionary<EGameStateType, GameState> mStates = [];
    private GameState? mCurState;
    private GameState? mPreState;

    public EGameStateType cur_stateType => mCurState?.gameStateType ?? EGameStateType.None;

    internal GameState? preState => mPreState;

    internal GameState? curState => mCurState;

    public override void OnInit()
    {
        AddState(new LaunchState());
        AddState(new LoginState());
        AddState(new CreateRoleState());
        AddState(new SelectRoleState());
        AddState(new MainGameState());
        isInited = true;
    }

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
