using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it collides and slides along what it meets, climbs steps up to
/// <see cref="StepOffset"/>, walks up ground no steeper than <see cref="SlopeLimit"/> (steeper ground stops it
/// as a wall would) and reports which sides it touched. It keeps <see cref="SkinWidth"/> between itself and what
/// it touches. Not pushed by anything: only its own moves move it. Other colliders see it as a capsule.
/// </summary>
public sealed class CharacterController : CapsuleShapedCollider
{
    private const int MaxResolveIterations = 8;
    private const float ContactTolerance = 1e-3f;

    /// <summary>Degrees: ground steeper than this is a wall.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The highest step the controller walks up.</summary>
    public float StepOffset { get; set; } = 0.3f;

    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>Moves shorter than this do nothing.</summary>
    public float MinMoveDistance { get; set; } = 0.001f;

    /// <summary>Whether the last move touched ground.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move's displacement per second of game time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world metres), colliding with every non-trigger collider on a layer
    /// this one does not ignore, and reports the sides touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Warning("CharacterController.Move on \"" + Owner.Name + "\" ignored a motion that is not a finite number");
            return CollisionFlags = CollisionFlags.None;
        }

        if (motion.Length() < MinMoveDistance)
        {
            Velocity = Vector3.Zero;
            return CollisionFlags;
        }

        Physics.Sync();
        var start = Transform.Position;
        var body = Body.Of(this);
        var flags = CollisionFlags.None;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var up = MathF.Max(0f, motion.Y);
        var down = MathF.Min(0f, motion.Y);

        // Up, across, then down: lifting by the step offset first lets the move pass over a step that the down
        // pass then lands on. A landing on ground too steep (or none, when the lift was what got it across) undoes
        // the lift.
        var step = IsGrounded && horizontal.LengthSquared() > 1e-12f ? MathF.Max(0f, StepOffset) : 0f;
        var position = start;
        var stepFlags = CollisionFlags.None;
        var lifted = Slide(ref position, new Vector3(0f, up + step, 0f), body, Pass.Up, ref stepFlags);
        Slide(ref position, horizontal, body, Pass.Side, ref stepFlags);
        var landed = Slide(ref position, new Vector3(0f, down - MathF.Max(0f, lifted.Risen - up), 0f), body, Pass.Down, ref stepFlags);
        if (step > 0f && (landed.Steep || (!landed.Walkable && (stepFlags & CollisionFlags.Sides) != 0)))
        {
            position = start;
            stepFlags = CollisionFlags.None;
            Slide(ref position, new Vector3(0f, up, 0f), body, Pass.Up, ref stepFlags);
            Slide(ref position, horizontal, body, Pass.Side, ref stepFlags);
            Slide(ref position, new Vector3(0f, down, 0f), body, Pass.Down, ref stepFlags);
        }

        flags |= stepFlags;
        Transform.Position = position;
        CollisionFlags = flags;
        var dt = Time.DeltaTime;
        Velocity = dt > 0f ? (position - start) / dt : Vector3.Zero;
        return flags;
    }

    internal override int Axis => 1;

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/> in sub-steps shorter than half its radius, so it never
    /// passes through a thin surface, pushing it out of what it enters and sliding the rest of the motion along
    /// the surfaces met. Answers the height risen and whether it stood on walkable or on steep ground.
    /// </summary>
    private Landing Slide(ref Vector3 position, Vector3 motion, in Body body, Pass pass, ref CollisionFlags flags)
    {
        var length = motion.Length();
        var landing = new Landing(0f, false, false);
        if (length < 1e-7f)
        {
            if (pass == Pass.Down)
            {
                // Even without a move, ground within the skin still counts as standing on it.
                landing = Resolve(ref position, body, pass, ref flags, ref motion);
            }

            return landing;
        }

        var startY = position.Y;
        var steps = Math.Clamp((int)MathF.Ceiling(length / MathF.Max(body.Radius * 0.5f, 1e-3f)), 1, 256);
        var remaining = motion;
        for (var i = 0; i < steps && remaining.LengthSquared() > 1e-14f; i++)
        {
            var part = remaining / (steps - i);
            position += part;
            remaining -= part;
            var contact = Resolve(ref position, body, pass, ref flags, ref remaining);
            landing = landing with { Walkable = landing.Walkable || contact.Walkable, Steep = landing.Steep || contact.Steep };
        }

        return landing with { Risen = position.Y - startY };
    }

    // Pushes the capsule out of every overlap (deepest first), records what it touched and takes the part of the
    // remaining motion that runs into each surface away.
    private Landing Resolve(ref Vector3 position, in Body body, Pass pass, ref CollisionFlags flags, ref Vector3 remaining)
    {
        var walkableY = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * (MathF.PI / 180f)) - 1e-4f;
        var landing = new Landing(0f, false, false);
        for (var iteration = 0; iteration < MaxResolveIterations; iteration++)
        {
            var query = new ContactQuery(this, position + body.A, position + body.B, body.Radius + body.Skin + ContactTolerance);
            Physics.VisitColliders(Aabb.Around(query.A, query.B, query.Reach), ref query);
            if (!query.Found)
            {
                break;
            }

            var normal = query.Normal;
            var depth = query.Depth - ContactTolerance;
            var walkable = normal.Y >= walkableY;
            var ceiling = normal.Y < -0.3f;
            var push = normal;
            var distance = depth;
            if (ceiling)
            {
                flags |= CollisionFlags.Above;
            }
            else if (pass == Pass.Down && normal.Y > 0f)
            {
                flags |= CollisionFlags.Below;
                landing = walkable ? landing with { Walkable = true } : landing with { Steep = true };
                if (walkable)
                {
                    // Standing on walkable ground lifts straight up, so a slope does not slide the capsule away.
                    push = Vector3.UnitY;
                    distance = depth / normal.Y;
                }
            }
            else if (walkable && normal.Y > 0.5f)
            {
                flags |= CollisionFlags.Below;
            }
            else
            {
                flags |= CollisionFlags.Sides;
                var flat = new Vector3(normal.X, 0f, normal.Z);
                if (!walkable && pass == Pass.Side && flat.LengthSquared() > 1e-8f)
                {
                    // Steep ground is a wall while walking across: pushed back level, it cannot be climbed.
                    var level = flat.Length();
                    push = flat / level;
                    distance = depth / level;
                    normal = push;
                }
            }

            if (distance > 0f)
            {
                position += push * distance;
            }

            var into = Vector3.Dot(remaining, normal);
            if (into < 0f)
            {
                // On walkable ground a downward pass just stops; elsewhere the motion slides along the surface.
                remaining = pass == Pass.Down && walkable ? Vector3.Zero : remaining - (normal * into);
            }

            if (distance <= 0f)
            {
                break;
            }
        }

        return landing;
    }

    private enum Pass
    {
        Up,
        Side,
        Down,
    }

    private readonly record struct Landing(float Risen, bool Walkable, bool Steep);

    /// <summary>The capsule's core relative to the object's position, in world axes, with its radius and skin.</summary>
    private readonly struct Body
    {
        public readonly Vector3 A;
        public readonly Vector3 B;
        public readonly float Radius;
        public readonly float Skin;

        private Body(Vector3 a, Vector3 b, float radius, float skin)
        {
            A = a;
            B = b;
            Radius = radius;
            Skin = skin;
        }

        public static Body Of(CharacterController c)
        {
            c.CaptureFrame();
            var (coreA, coreB, radius) = c.Core;
            var a = c.FromFrame(coreA) - c.m_framePosition;
            var b = c.FromFrame(coreB) - c.m_framePosition;
            return new Body(a, b, radius, MathF.Max(0f, c.SkinWidth));
        }
    }

    /// <summary>The deepest overlap of the capsule (grown by its skin) with any collider it collides with.</summary>
    private struct ContactQuery : IBvhVisitor
    {
        public readonly Vector3 A;
        public readonly Vector3 B;
        public readonly float Reach;
        public bool Found;
        public Vector3 Normal;
        public float Depth;
        private readonly CharacterController m_self;

        public ContactQuery(CharacterController self, Vector3 a, Vector3 b, float reach)
        {
            m_self = self;
            A = a;
            B = b;
            Reach = reach;
            Found = false;
            Normal = default;
            Depth = 0f;
        }

        public bool Visit(int item)
        {
            var other = Physics.ColliderAt(item);
            if (ReferenceEquals(other.Owner, m_self.Owner) || other.IsTrigger || !other.IsActiveAndEnabled ||
                Physics.GetIgnoreLayerCollision(m_self.Owner.Layer, other.Owner.Layer))
            {
                return true;
            }

            if (other.ContactLocal(other.ToFrame(A), other.ToFrame(B), Reach, out var n, out var depth, out _) && (!Found || depth > Depth))
            {
                Found = true;
                Normal = other.FromFrameDirection(n);
                Depth = depth;
            }

            return true;
        }
    }
}
