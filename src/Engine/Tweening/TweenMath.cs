/*
 * Gives generic tween code one set of operations to blend and combine values without knowing their
 * type. The static class holds a shared instance per value type; the implementations have no
 * fields, so sharing them carries no state between callers. Numbers, vectors and colours work
 * component by component, while quaternions compose rotations, so operand order matters there.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// The arithmetic a tweener needs of its value type: interpolation (not clamped, so overshooting eases
/// overshoot), and the sum, difference and multiple that relative and incremental tweens use.
/// </summary>
public abstract class TweenMath<T>
{
    public abstract T Lerp(T a, T b, float t);

    public abstract T Add(T a, T b);

    /// <summary>
    /// Undoes Add in a fixed order: Add(b, Subtract(a, b)) gives a again, up to rounding.
    /// </summary>
    public abstract T Subtract(T a, T b);

    public abstract T Scale(T a, float factor);
}

/// <summary>The value types the engine tweens.</summary>
internal static class TweenMath
{
    public static readonly FloatMath Float = new();
    public static readonly Vector2Math Vector2 = new();
    public static readonly Vector3Math Vector3 = new();
    public static readonly Vector4Math Vector4 = new();
    public static readonly QuaternionMath Quaternion = new();
    public static readonly ColorMath Color = new();

    internal sealed class FloatMath : TweenMath<float>
    {
        /// <summary>
        /// With a = 10, b = 20 and t = 1.2 this gives 22, past the end value.
        /// </summary>
        public override float Lerp(float a, float b, float t) => a + ((b - a) * t);

        public override float Add(float a, float b) => a + b;

        public override float Subtract(float a, float b) => a - b;

        public override float Scale(float a, float factor) => a * factor;
    }

    internal sealed class Vector2Math : TweenMath<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + ((b - a) * t);

        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;

        public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

        public override Vector2 Scale(Vector2 a, float factor) => a * factor;
    }

    internal sealed class Vector3Math : TweenMath<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;

        public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

        public override Vector3 Scale(Vector3 a, float factor) => a * factor;
    }

    internal sealed class Vector4Math : TweenMath<Vector4>
    {
        public override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + ((b - a) * t);

        public override Vector4 Add(Vector4 a, Vector4 b) => a + b;

        public override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;

        public override Vector4 Scale(Vector4 a, float factor) => a * factor;
    }

    // Relative rotations turn in the rotation's own frame: the end is the start followed by the change.
    internal sealed class QuaternionMath : TweenMath<Quaternion>
    {
        /// <summary>
        /// The full name is needed because plain Quaternion in an expression here means the field
        /// above. Slerp takes the shorter arc.
        /// </summary>
        public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => System.Numerics.Quaternion.Slerp(a, b, t);

        public override Quaternion Add(Quaternion a, Quaternion b) => System.Numerics.Quaternion.Normalize(a * b);

        /// <summary>
        /// The inverse stands on the left so that b followed by the result gives a.
        /// </summary>
        public override Quaternion Subtract(Quaternion a, Quaternion b) =>
            System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Inverse(b) * a);

        public override Quaternion Scale(Quaternion a, float factor)
        {
            // The same axis, the angle times the factor.
            var q = System.Numerics.Quaternion.Normalize(a);
            // Rounding can leave W just beyond 1, where Acos and the root below would give NaN.
            float w = Math.Clamp(q.W, -1f, 1f);
            // W is the cosine of half the angle: 0.7071 gives 90 degrees, which a factor of 3
            // turns into 270.
            float angle = 2f * MathF.Acos(w);
            float s = MathF.Sqrt(1f - (w * w));
            // The sine of the half angle is also the length of the vector part; near zero there is
            // no axis to divide out.
            if (s < 1e-6f)
            {
                return System.Numerics.Quaternion.Identity;
            }

            var axis = new Vector3(q.X / s, q.Y / s, q.Z / s);
            return System.Numerics.Quaternion.CreateFromAxisAngle(axis, angle * factor);
        }
    }

    internal sealed class ColorMath : TweenMath<Color>
    {
        public override Color Lerp(Color a, Color b, float t) =>
            new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

        /// <summary>
        /// Alpha is summed like the other channels, so 1 plus 1 passes 2 on.
        /// </summary>
        public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

        public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

        public override Color Scale(Color a, float factor) => new(a.R * factor, a.G * factor, a.B * factor, a.A * factor);
    }
}
