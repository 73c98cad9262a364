namespace Tovrin.ContentBuilder.Actors;

/// <summary>The client's common bone slots, as numbers the demo templates fill.</summary>
public enum EBoneSlot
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
    Weiba = 19,
    UI_Hit = 21,
    UI_HeadName = 22,
    UI_Hit_Maozi = 23,
    Drop_Point = 24,
    Back = 25,
}
