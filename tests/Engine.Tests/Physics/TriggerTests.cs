/*
 * Runs trigger callbacks through whole headless frames and checks what the two objects of a pair
 * hear about each other, and in which order. Zone builds a box trigger and Body a sphere, each
 * with a TriggerLog that turns callbacks into strings such as "enter body". The tests then move,
 * disable or destroy the objects, step HeadlessHost and compare the lists. The allocation test
 * uses TriggerCount instead, because building strings would itself allocate.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Physics;

/// <summary>Trigger pairs: enter once, stay each fixed step, exit on leaving, on disable and on destroy.</summary>
[Collection(EngineWorld.Collection)]
public sealed class TriggerTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time the
    /// layers are configured.
    /// </summary>
    public TriggerTests() => TestLayers.Configure();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_body_passing_through_enters_once_stays_each_fixed_step_and_exits_once_on_both_sides()
    {
        var (zone, zoneLog) = Zone();
        var (body, bodyLog) = Body(new Vector3(-5, 0, 0));

        HeadlessHost.Run(3);
        Assert.Empty(zoneLog.Events);

        // Jumps into the zone. Of the four steps that follow, the first reports the enter and the
        // other three a stay each, so the entering step brings no stay of its own.
        body.Transform.Position = Vector3.Zero;
        HeadlessHost.Run(4);
        body.Transform.Position = new Vector3(5, 0, 0);
        HeadlessHost.Run(3);

        Assert.Equal(["enter body", "stay body", "stay body", "stay body", "exit body"], zoneLog.Events);
        Assert.Equal(["enter zone", "stay zone", "stay zone", "stay zone", "exit zone"], bodyLog.Events);

        // Two fixed steps in one long frame: one stay each.
        body.Transform.Position = Vector3.Zero;
        // The earlier pair has ended, so the first of the two steps reports a new enter and the
        // second a stay. Skip(5) drops the five events checked above.
        HeadlessHost.Step(2f / 30f);
        Assert.Equal(["enter body", "stay body"], zoneLog.Events.Skip(5));
        _ = zone;
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("destroy zone")]
    public void A_pair_ends_with_an_exit_the_moment_either_side_leaves_the_world(string how)
    {
        var (zone, zoneLog) = Zone();
        var (body, bodyLog) = Body(Vector3.Zero);
        // Lets the pair form first, since without an enter there would be no exit to report.
        HeadlessHost.Run(2);

        switch (how)
        {
            case "disable collider": body.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "deactivate object": body.SetActive(false); break;
            case "destroy object": SceneObject.DestroyImmediate(body); break;
            case "destroy zone": SceneObject.DestroyImmediate(zone); break;
        }

        // No step runs between the switch and these checks, so the exit has to be raised inside
        // the disabling or destroying call itself, and it must reach the destroyed side too.
        Assert.Equal("exit body", zoneLog.Events[^1]);
        Assert.Equal("exit zone", bodyLog.Events[^1]);
        var count = zoneLog.Events.Count;
        // Later steps must not repeat the exit or bring the ended pair back.
        HeadlessHost.Run(3);
        Assert.Equal(count, zoneLog.Events.Count);
    }

    [Fact]
    public void Ignored_layers_scenery_surfaces_and_colliders_of_the_same_object_make_no_pairs()
    {
        var (zone, zoneLog) = Zone();
        // A solid sphere inside the zone's own trigger box. If the two paired up, the log would
        // show "enter zone".
        zone.AddComponent<SphereCollider>().Radius = 0.2f;
        var ground = new SceneObject("ground");
        ground.AddComponent<PlaneCollider>();
        var (body, _) = Body(Vector3.Zero);
        body.Layer = Layers.NameToLayer("NPC");
        Engine.Physics.IgnoreLayerCollision(zone.Layer, body.Layer);

        HeadlessHost.Run(2);
        Assert.Empty(zoneLog.Events);

        // The body has not moved: lifting the ignore rule is enough for the overlap to start as a
        // pair on the next step.
        Engine.Physics.IgnoreLayerCollision(zone.Layer, body.Layer, false);
        HeadlessHost.Run(1);
        Assert.Equal(["enter body"], zoneLog.Events);
    }

    [Fact]
    public void Two_triggers_make_one_pair_and_a_handler_that_disables_its_collider_gets_nothing_after_the_exit()
    {
        var (zone, zoneLog) = Zone();
        var (other, otherLog) = Body(Vector3.Zero);
        // With triggers on both sides, each object must still hear one enter, not one for each
        // trigger.
        other.GetComponent<SphereCollider>()!.IsTrigger = true;
        // Ends the pair while its enter is still being delivered. Both logs must still read enter,
        // then exit, with no stay from the two steps left.
        otherLog.OnEnter = () => other.GetComponent<SphereCollider>()!.Enabled = false;

        HeadlessHost.Run(3);

        Assert.Equal(["enter body", "exit body"], zoneLog.Events);
        Assert.Equal(["enter zone", "exit zone"], otherLog.Events);
        _ = zone;
    }

    [Fact]
    public void Fixed_steps_of_pairs_that_stay_enter_and_exit_allocate_nothing()
    {
        // Measured before the test adds any object, so it holds the cost of a bare frame, which
        // AssertNone receives as its baseline.
        long empty = Allocations.Total(Allocations.EmptyFrame);
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        var count = zone.AddComponent<TriggerCount>();
        var bodies = new SceneObject[8];
        for (int i = 0; i < bodies.Length; i++)
        {
            bodies[i] = new SceneObject("body" + i);
            bodies[i].AddComponent<SphereCollider>().Radius = 0.5f;
        }

        // Half the bodies stay inside; the others pass in and out, one step in, one step out.
        var step = 0;
        void Frame()
        {
            step++;
            for (int i = 0; i < bodies.Length; i++)
            {
                // Even indices always stay near the origin. Odd ones alternate: body 3 is at x =
                // 0.3 on even steps and at x = 13 on odd ones, so each frame brings enters or
                // exits besides the stays.
                bodies[i].Transform.Position = i % 2 == 0 || step % 2 == 0 ? new Vector3(0.1f * i, 0f, 0f) : new Vector3(10f + i, 0f, 0f);
            }

            HeadlessHost.Step();
        }

        Allocations.AssertNone("fixed steps of eight trigger pairs", Frame, empty);
        // Without any pairs the frames would allocate nothing either, so this proves that all
        // three callbacks really ran.
        Assert.True(count.Stays > 0 && count.Enters > 0 && count.Exits > 0, $"stays {count.Stays}, enters {count.Enters}, exits {count.Exits}");
    }

    /// <summary>
    /// The box is 2 wide around the origin, so a body of radius 0.5 placed at x = 5 or -5 is well
    /// clear of it.
    /// </summary>
    private static (SceneObject, TriggerLog) Zone()
    {
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        return (zone, zone.AddComponent<TriggerLog>());
    }

    private static (SceneObject, TriggerLog) Body(Vector3 position)
    {
        var body = new SceneObject("body");
        body.Transform.Position = position;
        body.AddComponent<SphereCollider>().Radius = 0.5f;
        return (body, body.AddComponent<TriggerLog>());
    }
}

internal sealed class TriggerLog : Component
{
    public List<string> Events { get; } = [];

    public Action? OnEnter { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        // Logged before the callback runs, so that an exit caused by the callback comes after its
        // enter in the list.
        Events.Add("enter " + other.Owner.Name);
        OnEnter?.Invoke();
    }

    protected override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Owner.Name);

    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Owner.Name);
}

internal sealed class TriggerCount : Component
{
    public int Enters { get; private set; }

    public int Stays { get; private set; }

    public int Exits { get; private set; }

    protected override void OnTriggerEnter(Collider other) => Enters++;

    protected override void OnTriggerStay(Collider other) => Stays++;

    protected override void OnTriggerExit(Collider other) => Exits++;
}
