using System.Numerics;
using Tovrin.Engine;
using Tovrin.Sandbox.Scene;

namespace Tovrin.Tests.World;

/// <summary>The demo scenes against the sandbox's scene server: the switch road city → field → city in one process.</summary>
[Collection(TestWorld.Collection)]
public sealed class SceneRoadTests : DemoWorldFixture
{
    [Fact]
    public void The_player_walks_city_field_city_and_every_package_reference_comes_back()
    {
        ReachGame();
        WaitLoaded(1001, 1);
        Assert.Equal("city", SceneLoader.ActiveScene!.Name);
        var spawn = Scene.Scenes.Arrival(1001, 1).Position;

        // The player stands on the ground under the spawn point.
        var standing = EntityManager.GetInstance().userEntity!.position;
        Assert.Equal((spawn.X, spawn.Z), (standing.X, standing.Z));
        Assert.InRange(standing.Y - spawn.Y, -0.05f, 0.05f);
        Assert.NotNull(SceneObject.Find("NodeLevelInfo/low_root"));
        // The city's navigation came with it: the street is walkable, inside the tower is not.
        Assert.True(OnMesh(spawn));
        Assert.False(OnMesh(new Vector3(0, 0, 30)));

        Scene.SwitchScene(Session, 1002, spawnId: 2);
        WaitLoaded(1002, 2);
        Assert.Equal("field", SceneLoader.ActiveScene!.Name);
        Assert.Equal(["field"], SceneLoader.LoadedScenes.Select(s => s.Name));

        // The field's terrain is solid where the player arrives.
        // Cast on the terrain layer: the player standing there has a body of its own.
        Assert.True(Tovrin.Engine.Physics.Raycast(Scene.Scenes.Arrival(1002, 2).Position + new Vector3(0, 50, 0), -Vector3.UnitY, out var ground, 100f, 1 << LayerUtils.TerrainLayer));
        Assert.Single(NavMesh.Instances);
        Assert.True(OnMesh(ground.Point));

        Scene.SwitchScene(Session, 1001, spawnId: 2);
        WaitLoaded(1001, 3);
        StepUntil(() => Scene.ReadyCount >= 3, "the third ready request");
        Assert.Equal(1001, SceneService.SceneOf(Session));

        // Back to login: the last unload. Every bundle reference is given back and the scene packages are gone.
        Login.Return2Login(0);
        Assert.True(StepUntil(() => !SceneResManager.instance.isLoadingScene && SceneLoader.ActiveScene?.Name == "login", 900), "the login scene did not load");
        // (The manifest and the start-up shader and post-processing bundles are held for the life of the process.)
        var scenePackages = ResourceProcessor.instance.resources.Where(r => r.resourcePath.StartsWith("scenes/", StringComparison.Ordinal)).ToList();
        Assert.Equal(["scenes/city.bundle", "scenes/field.bundle", "scenes/login.bundle", "scenes/scene_common.bundle"], scenePackages.Select(r => r.resourcePath).Order());
        Assert.All(scenePackages, r => Assert.True(r.refCount == 0 && r.assetBundle is null, $"{r} still held"));
        Assert.Equal(["login"], SceneLoader.LoadedScenes.Select(s => s.Name));
        Assert.Null(SceneObject.Find("Terrain"));
        Assert.Single(NavMesh.Instances);
    }

    [Fact]
    public void Each_scenes_ambient_sound_is_collected_at_load_and_follows_the_music_volume_and_switch()
    {
        var heard = new RecordingAudioDevice();
        Tovrin.Engine.Audio.UseDevice(heard);
        var sounds = SoundManager.GetInstance();
        ReachGame();
        WaitLoaded(1001, 1);

        // The fountain at the plaza, 3D, at the music volume from the load on.
        var fountain = Assert.Single(SceneResManager.instance.sceneAudioSources);
        Assert.Equal("Ambient_Fountain", fountain.Owner.Name);
        Assert.Equal(1f, fountain.SpatialBlend);
        Assert.True(fountain.IsPlaying && fountain.Loop);
        Assert.Equal(sounds.musicVolume, fountain.Volume);
        Assert.Contains("ambient_fountain", heard.Started);

        sounds.musicVolume = 0.6f;
        Assert.Equal(0.6f, fountain.Volume);
        sounds.enableMusic = false;
        Assert.Equal(0f, fountain.Volume);
        sounds.enableMusic = true;
        Assert.Equal(0.6f, fountain.Volume);

        // The field's wind replaces it; the city's source went with its scene.
        Scene.SwitchScene(Session, 1002, spawnId: 2);
        WaitLoaded(1002, 2);
        var wind = Assert.Single(SceneResManager.instance.sceneAudioSources);
        Assert.Equal(("Ambient_Wind", 0f, 0.6f), (wind.Owner.Name, wind.SpatialBlend, wind.Volume));
        Assert.False(fountain.IsAlive());
    }

    [Fact]
    public void Walking_into_the_city_portal_takes_the_player_to_the_field_and_a_new_line_stays_in_the_scene()
    {
        ReachGame();
        WaitLoaded(1001, 1);
        SwitchLineManager.GetInstance().SendSwitchLineRequest(2);
        StepUntil(() => SwitchLineManager.GetInstance().curLine == 2, "the new line");
        Assert.Equal(1, Loaded);
        Assert.Equal("city", SceneLoader.ActiveScene!.Name);

        // The server holds every report to the player's speed and the mesh: the player walks round the tower to the
        // portal in hops of at most 4 m, a second apart on the clock handed to the server.
        var portal = Scene.Scenes.Markers(1001).Single(m => m.Kind == SceneMarkerKind.Portal);
        double clock = 1e6;
        Scene.View.Clock = () => Volatile.Read(ref clock);
        var at = EntityManager.GetInstance().userEntity!.position;
        foreach (var corner in new[] { new Vector3(10, at.Y, -30), new Vector3(10, at.Y, 50), portal.Position })
        {
            while (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(corner.X, corner.Z)) > 0.01f)
            {
                var leg = new Vector2(corner.X - at.X, corner.Z - at.Z);
                var hop = MathF.Min(4f, leg.Length());
                at += new Vector3(leg.X, 0f, leg.Y) / leg.Length() * hop;
                Volatile.Write(ref clock, clock + 1.0);
                Tovrin.Net.NetManager.GetInstance().Send((int)PBProto.SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MOVE_REPORT, new PBProto.PBMsgSceneEntityMoveReport
                {
                    entity_id = EntityManager.GetInstance().userEntity!.entityID,
                    pos = new PBProto.PBPosition { x = at.X, y = at.Y, z = at.Z },
                    speed = 4f,
                });
                var sent = at;
                StepUntil(() => Scene.View.PlayerOf(Session)?.pos is { } p && MathF.Abs(p.z - sent.Z) < 0.01f && MathF.Abs(p.x - sent.X) < 0.01f
                    || SceneService.SceneOf(Session) != 1001, "the hop at the sandbox");
            }
        }

        WaitLoaded(portal.Target, 2);
        Assert.Equal("field", SceneLoader.ActiveScene!.Name);
    }

    private static bool OnMesh(Vector3 p) =>
        NavMesh.SamplePosition(p, out var hit, 1f, NavMesh.AllAreas) && MathF.Abs(hit.Position.X - p.X) < 0.05f && MathF.Abs(hit.Position.Z - p.Z) < 0.05f;
}
