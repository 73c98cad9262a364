using System.Numerics;
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Position and float comparisons with fixed tolerances, planar and fast distances, heading angles, the
/// table-driven random integer and the ground-height ray casts that put characters, drops and path points on
/// the ground.
/// </summary>
public static partial class Utils
{
    public const float EPSILON = 0.000001f;
    public const float C_FLOAT_MIN_VALUE = 0.0001f;
    public const float PI = 3.1415927f;
    public const float TWO_PI = 6.2831855f;
    public const float HALF_PI = 1.5707964f;
    public const float ONE_HALF_PI = 4.712389f;
    public const float PI_ANGLE = 180f;
    public const float TWO_PI_ANGLE = 360f;
    public const float HALF_PI_ANGLE = 90f;
    public const float ONE_HALF_PI_ANGLE = 270f;

    /// <summary>Casts from 1000 m when the cast from just above the position misses (the position is below the ground).</summary>
    internal const float FallbackRayHeight = 1000f;

    internal const float GroundRayLength = 2000f;

    private static readonly Owned<RandomTable> s_random = CoreStatics.OwnNew(static () => new RandomTable());

    /// <summary>The random table's cursor (tests set it).</summary>
    internal static int _nextRandId
    {
        get => s_random.Value.Cursor;
        set => s_random.Value.Cursor = value;
    }

    public static bool Vector3Equal(Vector3 src, Vector3 dest) =>
        MathF.Abs(src.X - dest.X) <= 0.001f && MathF.Abs(src.Y - dest.Y) <= 0.001f && MathF.Abs(src.Z - dest.Z) <= 0.001f;

    public static bool Vector3EqualRejectY(Vector3 src, Vector3 dest) =>
        MathF.Abs(src.X - dest.X) <= 0.001f && MathF.Abs(src.Z - dest.Z) <= 0.001f;

    public static bool IsEqualEx(Vector3 pos1, Vector3 pos2) =>
        MathF.Abs(pos1.X - pos2.X) <= C_FLOAT_MIN_VALUE && MathF.Abs(pos1.Y - pos2.Y) <= C_FLOAT_MIN_VALUE && MathF.Abs(pos1.Z - pos2.Z) <= C_FLOAT_MIN_VALUE;

    public static bool IsXZEqual(Vector3 pos1, Vector3 pos2) => GetDistanceEx(pos1, pos2) < C_FLOAT_MIN_VALUE;

    public static bool floatEqual(float src, float dest) => MathF.Abs(src - dest) <= C_FLOAT_MIN_VALUE;

    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < EPSILON;

    /// <summary>The horizontal distance (heights ignored).</summary>
    public static float GetDistance(Vector3 pos1, Vector3 pos2) => Vector3.Distance(new Vector3(pos1.X, pos2.Y, pos1.Z), pos2);

    /// <summary>The larger of the X and Z differences.</summary>
    public static float GetDistanceEx(Vector3 pos1, Vector3 pos2) => MathF.Max(MathF.Abs(pos1.X - pos2.X), MathF.Abs(pos1.Z - pos2.Z));

    /// <summary>An approximate planar distance without a square root, good enough to rank candidates.</summary>
    public static float fastApproxDistance(float p1x, float p1y, float p2x, float p2y)
    {
        var u = p1x > p2x ? p1x - p2x : p2x - p1x;
        var v = p1y > p2y ? p1y - p2y : p2y - p1y;
        return FastApprox(u, v);
    }

    public static float fastApproxDeltaDistance(float deltax, float deltay) =>
        FastApprox(deltax > 0f ? deltax : -deltax, deltay > 0f ? deltay : -deltay);

    /// <summary>Min is tested first, so it wins when min &gt; max.</summary>
    public static int Clamp(int sou, int min, int max) => sou < min ? min : sou > max ? max : sou;

    /// <summary>range × the next fraction of a fixed table, truncated toward zero.</summary>
    public static int RandomInt(int range) => s_random.Value.Next(range);

    public static Vector3 RadianToVector3(float radian) => new((float)Math.Cos(radian), 0f, (float)Math.Sin(radian));

    /// <summary>The heading of a planar direction in [0, 2π), measured from +X toward +Z.</summary>
    public static float Vector3ToAngle(Vector3 v)
    {
        var a = (float)Math.Atan2(v.Z, v.X);
        return v.Z < 0f ? a + TWO_PI : a;
    }

    /// <summary>The ground height under a position (hit + 0.001), or pos.y when nothing is below or above it.</summary>
    public static float ComputePosHeight(Vector3 pos, Ray ray) =>
        CastDown(pos, ref ray, GroundMask, out var hit) ? hit.Point.Y + 0.001f : pos.Y;

    /// <summary>The ground height under a position (hit + 0.01), with the hit object's tag when asked.</summary>
    public static float ComputePosHeight(Vector3 pos, Ray ray, bool getTag, out string tag)
    {
        tag = string.Empty;
        if (!CastDown(pos, ref ray, GroundMask, out var hit))
        {
            return pos.Y;
        }

        if (getTag)
        {
            tag = hit.Tag;
        }

        return hit.Point.Y + 0.01f;
    }

    /// <summary>As the tag overload, but keeps pos.y when the ground lies more than deltaHeight below it.</summary>
    public static float ComputePosHeight(Vector3 pos, float deltaHeight, Ray ray, bool getTag, out string tag)
    {
        tag = string.Empty;
        if (!CastDown(pos, ref ray, GroundMask, out var hit))
        {
            return pos.Y;
        }

        if (getTag)
        {
            tag = hit.Tag;
        }

        return hit.Point.Y + deltaHeight < pos.Y ? pos.Y : hit.Point.Y + 0.01f;
    }

    /// <summary>The ground from 1000 m straight down, buildings ignored.</summary>
    public static float ComputeSpecialNPCPosHeight(Vector3 pos, Ray ray) =>
        Cast(ref ray, new Vector3(pos.X, FallbackRayHeight, pos.Z), -Vector3.UnitY, GroundRayLength, LayerUtils.ToMask(LayerUtils.PointToObjectLayer, LayerUtils.Ref_PointToObjectLayer, LayerUtils.TerrainLayer), out var hit)
            ? hit.Point.Y + 0.01f
            : pos.Y;

    /// <summary>The ground or water under a flying character, from 2 m above it.</summary>
    public static float ComputeFlyGroundHeight(Vector3 pos, Ray ray) =>
        Cast(ref ray, pos + new Vector3(0f, 2f, 0f), -Vector3.UnitY, GroundRayLength, FlyGroundMask, out var hit) ? hit.Point.Y + 0.01f : pos.Y;

    /// <summary>The ceiling of the fly layer above a position, or 0 when there is none within 1000 m.</summary>
    public static float GetRayCastPoint2Fly(Vector3 pos, Ray ray) =>
        Cast(ref ray, pos + new Vector3(0f, 1f, 0f), Vector3.UnitY, 1000f, LayerUtils.ToMask(LayerUtils.FlyLayer), out var hit) ? hit.Point.Y : 0f;

    internal static int GroundMask =>
        LayerUtils.ToMask(LayerUtils.PointToObjectLayer, LayerUtils.Ref_PointToObjectLayer, LayerUtils.TerrainLayer, LayerUtils.BuildingLayer);

    internal static int FlyGroundMask =>
        LayerUtils.ToMask(LayerUtils.PointToObjectLayer, LayerUtils.Ref_PointToObjectLayer, LayerUtils.TerrainLayer, LayerUtils.BuildingLayer, LayerUtils.WatersLayer);

    /// <summary>Straight down from 2 m above the position; when that misses, again from 1000 m.</summary>
    internal static bool CastDown(Vector3 pos, ref Ray ray, int mask, out RaycastHit hit) =>
        Cast(ref ray, pos + new Vector3(0f, 2f, 0f), -Vector3.UnitY, GroundRayLength, mask, out hit) ||
        Cast(ref ray, new Vector3(pos.X, FallbackRayHeight, pos.Z), -Vector3.UnitY, GroundRayLength, mask, out hit);

    internal static bool Cast(ref Ray ray, Vector3 origin, Vector3 direction, float distance, int mask, out RaycastHit hit)
    {
        ray.Origin = origin;
        ray.Direction = direction;
        return Physics.Raycast(ray, out hit, distance, mask);
    }

    private static float FastApprox(float u, float v) => u > v ? u + (0.42f * v) : v + (0.42f * u);

    /// <summary>A fixed table of fractions walked by a cursor; each class that draws from it keeps its own cursor.</summary>
    internal sealed class RandomTable
    {
        private static ReadOnlySpan<float> Table =>
        [
            0.06f, 0.83f, 0.74f, 0.15f, 0.33f, 0.91f, 0.21f, 0.67f, 0.95f, 0.13f, 0.64f, 0.42f, 0.99f, 0.14f, 0.94f, 0.32f, 0.02f, 0.26f, 0.28f, 0.56f,
            0.73f, 0.11f, 0.73f, 0.88f, 0.81f, 0.23f, 0.33f, 0.41f, 0.19f, 0.66f, 0.18f, 0.03f, 0.95f, 0.48f, 0.22f, 0.64f, 0.08f, 0.51f, 0.41f, 0.79f,
            0.23f, 0.12f, 0.62f, 0.26f, 0.84f, 0.46f, 0.75f, 0.23f, 0.95f, 0.73f, 0.21f, 0.84f, 0.07f, 0.18f, 0.22f, 0.72f, 0.87f, 0.37f, 0.81f, 0.25f,
            0.49f, 0.01f, 0.54f, 0.24f, 0.58f, 0.68f, 0.19f, 0.04f, 0.33f, 0.55f, 0.21f, 0.88f, 0.61f, 0.02f, 0.61f, 0.36f, 0.77f, 0.80f, 0.50f, 0.24f,
            0.69f, 0.07f, 0.23f, 0.82f, 0.98f, 0.85f, 0.15f, 0.39f, 0.62f, 0.58f, 0.23f, 0.44f, 0.33f, 0.76f, 0.09f, 0.65f, 0.33f, 0.77f, 0.12f, 0.56f,
            0.22f, 0.99f, 0.41f, 0.03f, 0.38f, 0.55f, 0.89f, 0.29f, 0.36f, 0.46f, 0.07f, 0.86f, 0.95f, 0.72f, 0.94f, 0.68f, 0.77f, 0.36f, 0.22f, 0.39f,
        ];

        // The remainder keeps the tick count's sign; a negative cursor restarts at 0 on the first draw.
        public int Cursor { get; set; } = (int)SystemClock.TickCount64 % 120;

        internal static float At(int index) => Table[index];

        public int Next(int range)
        {
            Cursor++;
            if (Cursor >= Table.Length || Cursor < 0)
            {
                Cursor = 0;
            }

            return (int)(range * Table[Cursor]);
        }
    }
}
