/*
 * Yields clips lazily, each a list of key times with poses built by chained helpers. The helpers
 * turn angles in degrees into directions, with Y up and Z forward, and end in Pose's Aim, Turn or
 * Move. Those store one value per bone, so a later call in a chain replaces an earlier one for the
 * same bone and does not add to it. The base poses at the end supply the common stance, which
 * single keys then override.
 */
using System.Collections.Immutable;
using System.Numerics;
using static Tovrin.ContentBuilder.Actors.DemoRigs;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>
/// The demo clips, keyed by hand: the humanoid's stand, run, attack (a sword slash or a staff cast), hit, die,
/// fly and ride; the wings' stand and fly; the mount's stand and run. Looping clips end on their first pose.
/// </summary>
public static class DemoClips
{
    public const string Stand = "stand";
    public const string Run = "run";
    public const string Attack = "attack";
    public const string Hit = "hit";
    public const string Die = "die";
    public const string Fly = "fly";
    public const string Ride = "ride";
    public const string Dead = "dead";

    /// <summary>
    /// Holds the names in the order in which Humanoid yields its clips; a clip added there needs
    /// its name here for the two to agree.
    /// </summary>
    public static readonly ImmutableArray<string> HumanoidClips = [Stand, Run, Attack, Hit, Die, Dead, Fly, Ride];

    /// <summary>
    /// The weapon changes only the attack clip, and any value other than Sword gets the cast. As an
    /// iterator it runs only when enumerated, and builds new poses each time.
    /// </summary>
    public static IEnumerable<ClipData> Humanoid(Rig rig, DemoOccupation weapon)
    {
        // Move sets the whole position, so every bob is written as the rest height plus a small
        // change; the change alone would put the pelvis near the ground.
        float pelvisY = rig.RestPosition(Pelvis).Y;
        yield return new ClipData(Stand, true,
        [
            (0f, Relaxed().Move(Pelvis, new Vector3(0, pelvisY, 0))),
            (1f, Relaxed().Lean(Chest, 3).Move(Pelvis, new Vector3(0, pelvisY - 0.01f, 0))),
            (2f, Relaxed().Move(Pelvis, new Vector3(0, pelvisY, 0))),
        ], []);

        var run = new List<(float, Pose)>();
        // Five keys make one stride of 0.66: the phase runs 0, 1, 0, -1, 0, so the last key
        // repeats the first and closes the loop. At phase 1 the left thigh is 35 degrees forward
        // with its knee at 20, the right 35 back with its knee at 45, and the right arm goes
        // forward against the left leg. The pelvis is 0.02 below rest as the legs pass and 0.05
        // below at full stride.
        for (int i = 0; i <= 4; i++)
        {
            float phase = MathF.Sin(i * MathF.PI / 2);
            var pose = new Pose().Lean(Spine, 10).Leg("L", 35 * phase, 20 + (25 * Math.Max(0, -phase)))
                .Leg("R", -35 * phase, 20 + (25 * Math.Max(0, phase)))
                .Arm("L", 70, -0.5f * phase, 40).Arm("R", 70, 0.5f * phase, 40)
                .Move(Pelvis, new Vector3(0, pelvisY - 0.05f + (0.03f * MathF.Abs(MathF.Cos(i * MathF.PI / 2))), 0));
            run.Add((i * 0.165f, pose));
        }

        yield return new ClipData(Run, true, run, []);
        // Both attacks start and end in the guard pose. Aim after Guard replaces only the upper
        // arm, so the forearm keeps the guard's elbow bend. The hit event comes shortly before the
        // pose of the blow: 0.42 against 0.45 for the sword, 0.5 against 0.55 for the cast.
        yield return weapon == DemoOccupation.Sword
            ? new ClipData(Attack, false,
            [
                (0f, Guard()),
                (0.25f, Guard().Aim(Side("R", "UpperArm"), Vector3.UnitX, new Vector3(0.4f, 0.8f, -0.3f)).Twist(Chest, -20)),
                (0.45f, Guard().Aim(Side("R", "UpperArm"), Vector3.UnitX, new Vector3(0.2f, -0.5f, 0.9f)).Twist(Chest, 25).Lean(Spine, 12)),
                (0.8f, Guard()),
            ], [new ClipEventData(0.42f, "OnAttackHit", Attack)])
            : new ClipData(Attack, false,
            [
                (0f, Guard()),
                (0.35f, Guard().Aim(Side("L", "UpperArm"), -Vector3.UnitX, new Vector3(-0.3f, 0.4f, 1f))
                    .Aim(Side("R", "UpperArm"), Vector3.UnitX, new Vector3(0.3f, 0.6f, 1f)).Lean(Spine, -8)),
                (0.55f, Guard().Aim(Side("L", "UpperArm"), -Vector3.UnitX, new Vector3(-0.2f, 0.1f, 1f))
                    .Aim(Side("R", "UpperArm"), Vector3.UnitX, new Vector3(0.2f, 0.1f, 1f)).Lean(Spine, 10)),
                (0.9f, Guard()),
            ], [new ClipEventData(0.5f, "OnAttackHit", Attack)]);

        // No key moves the pelvis, so it gets no position channel from the writer and stays at
        // rest.
        yield return new ClipData(Hit, false,
        [
            (0f, Relaxed()),
            (0.12f, Relaxed().Lean(Spine, -15).Lean(Neck, -12).Arm("L", 40, -0.3f, 30).Arm("R", 40, -0.3f, 30)),
            (0.5f, Relaxed()),
        ], []);

        // The last key must equal the lying pose below, or the body jumps when the dead clip takes
        // over. The first key sets the pelvis height so that the fall starts from standing.
        yield return new ClipData(Die, false,
        [
            (0f, Relaxed().Move(Pelvis, new Vector3(0, pelvisY, 0))),
            (0.5f, new Pose().Lean(Pelvis, -40).Leg("L", 50, 70).Leg("R", 40, 80).Arm("L", 20, -0.4f, 20).Arm("R", 20, -0.4f, 20)
                .Move(Pelvis, new Vector3(0, pelvisY * 0.55f, -0.1f))),
            (1.2f, new Pose().Lean(Pelvis, -85).Leg("L", 10, 5).Leg("R", 15, 10).Arm("L", 0, 0, 5).Arm("R", 10, 0, 5)
                .Move(Pelvis, new Vector3(0, 0.16f, -0.45f))),
        ], []);

        // Lying where the fall ended, for the state that follows dying.
        var lying = new Pose().Lean(Pelvis, -85).Leg("L", 10, 5).Leg("R", 15, 10).Arm("L", 0, 0, 5).Arm("R", 10, 0, 5)
            .Move(Pelvis, new Vector3(0, 0.16f, -0.45f));
        // Two keys with the same pose give the still clip a length of 1. They share one Pose
        // object, so a change made through either shows in both.
        yield return new ClipData(Dead, true, [(0f, lying), (1f, lying)], []);

        // The lean of 30 in the middle key replaces Soaring's 25, so the spine tilts by 5 more
        // degrees, not 30.
        yield return new ClipData(Fly, true,
        [
            (0f, Soaring().Move(Pelvis, new Vector3(0, pelvisY, 0))),
            (0.5f, Soaring().Lean(Spine, 30).Move(Pelvis, new Vector3(0, pelvisY + 0.05f, 0))),
            (1f, Soaring().Move(Pelvis, new Vector3(0, pelvisY, 0))),
        ], []);

        yield return new ClipData(Ride, true,
        [
            (0f, Seated().Move(Pelvis, new Vector3(0, pelvisY, 0))),
            (0.5f, Seated().Lean(Spine, 8).Move(Pelvis, new Vector3(0, pelvisY + 0.02f, 0))),
            (1f, Seated().Move(Pelvis, new Vector3(0, pelvisY, 0))),
        ], []);
    }

    /// <summary>
    /// Takes no rig because the keys hold only rotations. The two wings get opposite angles, which
    /// makes them beat as mirror images.
    /// </summary>
    public static IEnumerable<ClipData> Wings()
    {
        yield return new ClipData(Stand, true,
        [
            (0f, new Pose().Twist(WingLeft, 10).Twist(WingRight, -10)),
            (1f, new Pose().Twist(WingLeft, 20).Twist(WingRight, -20)),
            (2f, new Pose().Twist(WingLeft, 10).Twist(WingRight, -10)),
        ], []);
        yield return new ClipData(Fly, true,
        [
            (0f, new Pose().Twist(WingLeft, -35).Twist(WingRight, 35)),
            (0.3f, new Pose().Twist(WingLeft, 40).Twist(WingRight, -40)),
            (0.6f, new Pose().Twist(WingLeft, -35).Twist(WingRight, 35)),
        ], []);
    }

    public static IEnumerable<ClipData> Mount(Rig rig)
    {
        // The spine's offset from its parent is read here, since Move sets a position in the
        // parent's space.
        float spineY = rig.Bones[rig.IndexOf("Mount Spine")].Offset.Y;
        yield return new ClipData(Stand, true,
        [
            (0f, new Pose().Lean("Mount Neck", 0)),
            (1f, new Pose().Lean("Mount Neck", 6).Move("Mount Spine", new Vector3(0, spineY - 0.01f, 0))),
            (2f, new Pose().Lean("Mount Neck", 0)),
        ], []);
        var run = new List<(float, Pose)>();
        for (int i = 0; i <= 4; i++)
        {
            // Diagonal legs swing together, front left with back right, and the other pair the
            // opposite way. The phase runs 0, 1, 0, -1, 0 over 0.6; its absolute value lifts the
            // spine by 0.06 at both extremes, twice per stride, while the neck nods once.
            float phase = MathF.Sin(i * MathF.PI / 2);
            run.Add((i * 0.15f, new Pose()
                .Swing("Mount FL Thigh", 30 * phase).Swing("Mount BR Thigh", 30 * phase)
                .Swing("Mount FR Thigh", -30 * phase).Swing("Mount BL Thigh", -30 * phase)
                .Lean("Mount Neck", 10 * phase)
                .Move("Mount Spine", new Vector3(0, spineY + (0.06f * MathF.Abs(phase)), 0))));
        }

        yield return new ClipData(Run, true, run, []);
    }

    private static Pose Relaxed() => new Pose().Arm("L", 72, 0, 10).Arm("R", 72, 0, 10);

    /// <summary>
    /// The right arm is held further forward than the left, and the legs are split 10 degrees each
    /// way.
    /// </summary>
    private static Pose Guard() => new Pose().Arm("L", 60, 0.2f, 30).Arm("R", 50, 0.5f, 45).Leg("L", 10, 15).Leg("R", -10, 15);

    private static Pose Soaring() => new Pose().Lean(Spine, 25).Arm("L", 15, -0.4f, 10).Arm("R", 15, -0.4f, 10).Leg("L", -15, 30).Leg("R", -20, 35);

    private static Pose Seated() => new Pose().Leg("L", 75, 80).Leg("R", 75, 80).Arm("L", 55, 0.9f, 50).Arm("R", 55, 0.9f, 50);

    /// <summary>Tilts a bone's up axis forward (negative: backward) by <paramref name="degrees"/>.</summary>
    private static Pose Lean(this Pose pose, string bone, float degrees) =>
        pose.Aim(bone, Vector3.UnitY, new Vector3(0, MathF.Cos(Rad(degrees)), MathF.Sin(Rad(degrees))));

    /// <summary>Turns a bone about its up axis.</summary>
    internal static Pose Twist(this Pose pose, string bone, float degrees) => pose.Turn(bone, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(degrees)));

    /// <summary>Swings a downward bone forward (negative: backward).</summary>
    private static Pose Swing(this Pose pose, string bone, float degrees) =>
        pose.Aim(bone, -Vector3.UnitY, new Vector3(0, -MathF.Cos(Rad(degrees)), MathF.Sin(Rad(degrees))));

    /// <summary>A leg: the thigh swung forward, the knee bent back.</summary>
    private static Pose Leg(this Pose pose, string side, float swing, float knee) =>
        pose.Swing(Side(side, "Thigh"), swing).Aim(Side(side, "Calf"), -Vector3.UnitY, new Vector3(0, -MathF.Cos(Rad(knee)), -MathF.Sin(Rad(knee))));

    /// <summary>An arm: lowered from the T pose by <paramref name="down"/> degrees, pushed forward, the elbow bent forward.</summary>
    private static Pose Arm(this Pose pose, string side, float down, float forward, float elbow)
    {
        // In the T pose the left arm points along -X and the right along +X, so the sign serves
        // both sides. The forward amount is not in degrees but a Z length added to a unit
        // direction before Aim normalizes it: 0.5 swings the arm about 27 degrees forward. The
        // forearm is aimed in the upper arm's space, so its bend comes on top of the upper arm's
        // turn.
        float sign = side == "L" ? -1f : 1f;
        var rest = new Vector3(sign, 0, 0);
        return pose.Aim(Side(side, "UpperArm"), rest, new Vector3(sign * MathF.Cos(Rad(down)), -MathF.Sin(Rad(down)), forward))
            .Aim(Side(side, "Forearm"), rest, new Vector3(sign * MathF.Cos(Rad(elbow)), 0, MathF.Sin(Rad(elbow))));
    }

    private static float Rad(float degrees) => degrees * MathF.PI / 180f;
}
