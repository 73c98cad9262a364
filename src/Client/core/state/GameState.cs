public enum EGameStateType
{
    None = -1,
    Launch = 0,

    /// <summary>Declared for the scripts' numbering; no state of this type is registered.</summary>
    Update = 1,
    Login = 2,
    CreateRole = 3,
    SelectRole = 4,
    Game = 5,
}

/// <summary>One coarse phase of the client.</summary>
public abstract class GameState
{
    protected EGameStateType m_GameStateType = EGameStateType.None;

    public EGameStateType gameStateType => m_GameStateType;

    public abstract void OnUpdate(float deltaTime);

    public abstract void Enter(GameState? preState);

    public abstract void Leave(GameState? nextState);

    public virtual bool TryEnterGameState(GameState? preState) => true;

    public virtual bool TryLeaveGameState(GameState? nextState) => true;

    /// <summary>The effect level every playable phase applies when entered.</summary>
    protected static void ApplyEffectLevel() => FxManager.s_FxLevel = TovrinAdapterSetting.s_fx_special_level;

    protected static void ShowPanel(string name, bool show) => PanelCoreManager.GetInstance().ShowUIPanel(name, show, string.Empty);
}
