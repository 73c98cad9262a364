/// <summary>The actor model's bone slots.</summary>
public enum EBoneType
{
    Default = 0,
    Tou = 1,
    Xiong = 2,
    LeftWeapon = 3,
    RightWeapon = 4,
    MaxNum = 38,
}
