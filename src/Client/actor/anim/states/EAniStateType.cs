/// <summary>The animation states of a character's state machine, by the ids its configuration uses.</summary>
public enum EAniStateType
{
    None = -1,

    /// <summary>Idle.</summary>
    XiuXian = 0,

    /// <summary>Run.</summary>
    Pao = 1,
    PaoEx = 2,

    /// <summary>Walk.</summary>
    Zou = 3,
    ZouEx = 4,

    /// <summary>Stand.</summary>
    ZhanLi = 5,

    /// <summary>Battle stance.</summary>
    BeiZhan = 6,

    /// <summary>Talk.</summary>
    DuiHua = 7,
    DuiHuaEx = 8,

    /// <summary>Dying.</summary>
    Death = 9,

    /// <summary>Lying dead.</summary>
    Dead = 10,
    Born = 11,
    Fly_Run = 21,
    Fly_Stand = 22,
    Attack01 = 31,
    Attack02 = 32,
    Attack03 = 33,
    Attack04 = 34,
    Attack05 = 35,

    /// <summary>Attack recoveries.</summary>
    Attack01_Shou = 41,
    Attack02_Shou = 42,
    Attack03_Shou = 43,
    Attack04_Shou = 44,
    Attack05_Shou = 45,
    GetHit = 61,

    /// <summary>Knock-up.</summary>
    GetHit_Fly = 62,
    GetHit_Up = 63,

    /// <summary>Knock-down.</summary>
    GetHit_Down = 64,

    /// <summary>Stun.</summary>
    XuanYun = 65,
    Skill01 = 71,
    Skill02 = 72,
    Skill03 = 73,
    Skill04 = 74,

    /// <summary>Gathering.</summary>
    CaiJi = 201,

    /// <summary>Meditation.</summary>
    DaZuo = 202,
    DefaultState = 9999,
    StaticStateCount = 10000,
    UnknownState = 65535,
}
