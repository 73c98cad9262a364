/*
 * Forwards constants, clamping, tolerance checks and planar distances to Utils, so a change there
 * shows here too. Only the random draw has state: a table cursor that draws through Utils don't
 * move.
 */
using System.Numerics;
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>The subset of <see cref="Utils"/> the UI effects and the path follower use; its random cursor is its own.</summary>
public static class MathfUtils
{
    public const float EPSILON = Utils.EPSILON;
    public const float C_FLOAT_MIN_VALUE = Utils.C_FLOAT_MIN_VALUE;
    public const float PI = Utils.PI;
    public const float TWO_PI = Utils.TWO_PI;
    public const float HALF_PI = Utils.HALF_PI;
    public const float ONE_HALF_PI = Utils.ONE_HALF_PI;
    public const float PI_ANGLE = Utils.PI_ANGLE;
    public const float TWO_PI_ANGLE = Utils.TWO_PI_ANGLE;
    public const float HALF_PI_ANGLE = Utils.HALF_PI_ANGLE;
    public const float ONE_HALF_PI_ANGLE = Utils.ONE_HALF_PI_ANGLE;

    private static readonly Owned<Utils.RandomTable> s_random = CoreStatics.OwnNew(static () => new Utils.RandomTable());

    /// <summary>
    /// The cursor steps before each read: after setting 0, RandomInt(10) reads entry 1 (0.83) and
    /// returns 8; after -1 or 119 it reads entry 0.
    /// </summary>
    internal static int _nextRandId
    {
        get => s_random.Value.Cursor;
        set => s_random.Value.Cursor = value;
    }

    public static int RandomInt(int range) => s_random.Value.Next(range);

    public static int Clamp(int sou, int min, int max) => Utils.Clamp(sou, min, max);

    /// <summary>
    /// Larger difference plus 0.42 of the smaller: 3 and 4 give 5.26, not 5.
    /// </summary>
    public static float fastApproxDistance(float p1x, float p1y, float p2x, float p2y) => Utils.fastApproxDistance(p1x, p1y, p2x, p2y);

    public static float fastApproxDeltaDistance(float deltax, float deltay) => Utils.fastApproxDeltaDistance(deltax, deltay);

    public static bool Approximately(float a, float b) => Utils.Approximately(a, b);

    /// <summary>
    /// Offsets of 3 in X and 4 in Z give 4 here, 5 from GetDistance.
    /// </summary>
    public static float GetDistanceEx(Vector3 pos1, Vector3 pos2) => Utils.GetDistanceEx(pos1, pos2);

    public static float GetDistance(Vector3 pos1, Vector3 pos2) => Utils.GetDistance(pos1, pos2);

    public static bool IsXZEqual(Vector3 pos1, Vector3 pos2) => Utils.IsXZEqual(pos1, pos2);

    /// <summary>
    /// Unlike IsXZEqual, compares height too and accepts a difference equal to the tolerance.
    /// </summary>
    public static bool IsEqualEx(Vector3 pos1, Vector3 pos2) => Utils.IsEqualEx(pos1, pos2);
}
