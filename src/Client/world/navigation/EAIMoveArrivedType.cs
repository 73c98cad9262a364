/// <summary>How the follower measures the arrival distance.</summary>
public enum EAIMoveArrivedType
{
    /// <summary>3D while flying, horizontal otherwise.</summary>
    EType_Normal = 0,
    EType_Force2D = 1,
    EType_Force3D = 2,
}
