namespace Tovrin.Common.Resource;

/// <summary>
/// The common bone slots of an actor's bone holder, by the numbers model templates store: shared by the content
/// builder that writes the templates and the client that reads them.
/// </summary>
public enum EBoneType
{
    Default = 0,
    Tou = 1,
    Xiong = 2,
    LeftWeapon = 3,
    RightWeapon = 4,
    LeftShou = 5,
    RightShou = 6,
    LeftGebo = 7,
    RightGebo = 8,
    LeftJian = 9,
    RightJian = 10,
    LeftTui = 11,
    RightTui = 12,
    LeftJiao = 13,
    RightJiao = 14,
    LeftHorn = 15,
    RightHorn = 16,
    LeftYan = 17,
    RightYan = 18,
    Weiba = 19,
    Fabao = 20,
    UI_Hit = 21,
    UI_HeadName = 22,
    UI_Hit_Maozi = 23,
    Drop_Point = 24,
    Back = 25,
    LeftWeapon2 = 26,
    RightWeapon2 = 27,
    Custom1 = 28,
    Custom2 = 29,
    Custom3 = 30,
    Custom4 = 31,
    Custom5 = 32,
    Custom6 = 33,
    Custom7 = 34,
    Custom8 = 35,
    Custom9 = 36,
    Custom10 = 37,
    MaxNum = 38,
}
