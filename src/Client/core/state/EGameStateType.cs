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
