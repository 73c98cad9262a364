using System.Numerics;
using Tovrin.Engine;

/// <summary>The angle, parsing and ground-height subset of <see cref="Utils"/>, with its own offsets for the plain casts.</summary>
public static class MathGUtils
{
    public static Vector3 RadianToVector3(float radian) => Utils.RadianToVector3(radian);

    public static float Vector3ToAngle(Vector3 v) => Utils.Vector3ToAngle(v);

    public static bool Vector3Equal(Vector3 src, Vector3 dest) => Utils.Vector3Equal(src, dest);

    public static bool Vector3EqualRejectY(Vector3 src, Vector3 dest) => Utils.Vector3EqualRejectY(src, dest);

    public static bool floatEqual(float src, float dest) => Utils.floatEqual(src, dest);

    public static Color32 str2Color(string? text) => Utils.str2Color(text);

    public static Vector3 str2Vector3(string? text) => Utils.Str2Vec3(text);

    /// <summary>The ground height (hit + 0.01) and, always, the hit object's tag.</summary>
    public static float ComputePosHeight(Vector3 pos, Ray ray, out string tag) => Utils.ComputePosHeight(pos, ray, true, out tag);

    /// <summary>The ground height (hit + 0.01; the <see cref="Utils"/> twin adds 0.001).</summary>
    public static float ComputePosHeight(Vector3 pos, Ray ray) => Utils.ComputePosHeight(pos, ray, false, out _);

    /// <summary>The ground or water from 0.1 m above, with the hit layer (the terrain layer on a miss).</summary>
    public static float ComputeFlyGroundHeight(Vector3 pos, Ray ray, out int layer)
    {
        layer = LayerUtils.TerrainLayer;
        if (!Utils.Cast(ref ray, pos + new Vector3(0f, 0.1f, 0f), -Vector3.UnitY, Utils.GroundRayLength, Utils.FlyGroundMask, out var hit))
        {
            return pos.Y;
        }

        layer = hit.Layer;
        return hit.Point.Y + 0.01f;
    }
}
