using System.Numerics;

/// <summary>A local placement override of a named bone: position, Euler angles in degrees, scale.</summary>
public class AttachBoneData
{
    public string boneName = "";
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 scale = Vector3.One;
}
