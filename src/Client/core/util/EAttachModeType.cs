/// <summary>The ways an effect or object is attached to an actor.</summary>
public enum EAttachModeType
{
    EAttachMode_Spawn = 0,
    EAttachMode_UserBone = 1,
    EAttachMode_Follow = 2,
    EAttachMode_AttachWeapon = 3,
    EAttachMode_BoneUnFollow = 4,
    EAttachMode_UserBone2 = 5,
    EAttachMode_LogicSpawn = 6,
    EAttachMode_None = 7,
}
