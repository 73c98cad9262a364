/*
 * Checks route finding over small portal graphs written as text. Open parses the lines into a
 * portal configuration, installs it and returns an initialised PortalManager; GetProtalPath then
 * searches it, and Describe turns the route into a short string to compare. Portals with the same
 * target are told apart by their X, which Open sets to their index in the scene's list. Log lines
 * are part of the expected behaviour, so tests announce the errors they provoke.
 */
using Portal;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.World;

/// <summary>The cheapest portal chains between scenes of a "scene_portal_config" graph.</summary>
[Collection(TestWorld.Collection)]
public sealed class PortalRouteTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly CaptureLogSink m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
    }

    // Graphs as "scene: target/weight ..." lines; the portal's X is its index in its scene's list. The last column is
    // the error line the query or the reading logs, if any.
    public static TheoryData<string, string[], int, int, string?, string?> Routes => new()
    {
        { "adjacent", ["1: 2/4"], 1, 2, "2@0 w4", null },
        { "cheaper parallel portal", ["1: 2/5 2/3", "2:"], 1, 2, "2@1 w3", null },
        { "equal parallel portals: the first", ["1: 2/3 2/3", "2:"], 1, 2, "2@0 w3", null },
        { "zero weights are weights", ["1: 2/0", "2: 3/0", "3: 4/0", "4:"], 1, 4, "2@0 3@0 4@0 w0", null },
        { "equal chains: through the scene expanded first", ["1: 2/1 3/1", "2: 4/1", "3: 4/1", "4:"], 1, 4, "2@0 4@0 w2", null },
        { "a cheaper chain beats a dear portal", ["1: 4/10 2/1", "2: 3/1", "3: 4/1", "4:"], 1, 4, "2@1 3@0 4@0 w3", null },
        { "the start itself", ["1: 2/1", "2:"], 1, 1, "w0", null },
        { "unreachable target", ["1: 2/1", "2:", "3: 4/1", "4:"], 1, 4, null, null },
        { "start missing", ["2: 3/1", "3:"], 1, 3, null, "Can't find the start node!!!" },
        { "negative weights are refused", ["1: 2/-5 3/1", "3: 2/1", "2:"], 1, 2, "3@1 2@0 w2", "has a portal to 2 of negative weight -5; it is not used" },
        // Summed in 64 bits: the two-portal chain costs 4e9, more than the direct portal, and is never taken.
        { "sums do not wrap", ["1: 3/2147483000 2/2000000000", "2: 3/2000000000", "3:"], 1, 3, "3@0 w2147483000", null },
        { "a chain that reaches the unreached mark is no chain", ["1: 2/2000000000", "2: 3/2000000000", "3:"], 1, 3, null, null },
    };

    /// <summary>
    /// In the dear portal row, 1 to 4 directly costs 10 while 2, 3 and 4 cost 1 + 1 + 1 = 3, so the
    /// chain wins and starts with portal index 1. For equal chains, scenes 2 and 3 both cost 1, and
    /// 2, listed first, is expanded first. In 32 bits the sum 4,000,000,000 would wrap to
    /// -294,967,296 and look cheapest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void The_route_is_the_cheapest_chain_with_ties_to_the_earliest(string graph, string[] scenes, int from, int to, string? expected, string? logged)
    {
        // The name only labels the row in the test results.
        _ = graph;
        using var error = logged == null ? null : Logs.Expect(logged);
        var portals = Open(scenes);

        // A null route and a null expectation match, which covers the unreachable rows.
        Assert.Equal(expected, Describe(portals.GetProtalPath(from, to)));
    }

    [Fact]
    public void Missing_starts_targets_and_scenes_are_logged_and_a_missing_scene_ends_its_node()
    {
        using var noStart = Logs.Expect("Can't find the start node!!!");
        using var noScene = Logs.Expect("Scene ID : 9 don't exist, please check the config：scene_portal_config.xml");
        using var negative = Logs.Expect("Scene ID : 1 has a portal to 2 of negative weight -1; it is not used");
        var portals = Open(["2: 3/1", "3:"]);
        // Scene 1 is no entry of this graph, so the query logs both the missing start and, as a
        // warning, the missing path.
        Assert.Null(portals.GetProtalPath(1, 3));
        Assert.NotEmpty(noStart.Lines);
        Assert.True(m_log.Contains(LogLevel.Warning, "Can't find the valid path!!! startSceneID:1    targetSceneID:3"));

        // Scene 2 leads to 9, which has no entry: the error names it and 2's later portal to 4 is not used.
        portals = Open(["1: 2/1", "2: 9/1 4/1", "4:"]);
        // Scene 2 is expanded after 1 and stops at its first portal, to 9. The portal to 4 behind
        // it is never looked at, so 4 stays unreached.
        Assert.Null(portals.GetProtalPath(1, 4));
        Assert.NotEmpty(noScene.Lines);

        // From the start a scene without its own entry still ends a route.
        Assert.Equal("9@0 w1", Describe(Open(["1: 9/1"]).GetProtalPath(1, 9)));

        // The negative weight is reported while the graph is read, without any query.
        Open(["1: 2/-1"]);
        Assert.NotEmpty(negative.Lines);
    }

    [Fact]
    public void Without_a_config_every_query_finds_nothing_and_results_are_fresh_records()
    {
        var empty = new PortalManager();
        // Initialisation completes without a config and leaves an empty graph, so the query fails
        // on its start node and returns null.
        empty.OnInit();
        Assert.True(empty.isInited);
        using (Logs.Expect("Can't find the start node!!!"))
        {
            Assert.Null(empty.GetProtalPath(1, 2));
        }

        var portals = Open(["1: 2/4", "2: 3/1", "3:"]);
        // The query with a single argument takes its start from the current scene, here 1.
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1 };
        var first = portals.GetProtalPath(3)!;
        var second = portals.GetProtalPath(2, 3)!;
        Assert.NotSame(first, second);
        // Weight 4 + 1 = 5 over two portals. The query from 2 in between must not have altered
        // this first result.
        Assert.Equal((5, 2), (first.weight, first.cfgPortalList.Count));
        Assert.Equal("[SceneID:3 isPorcessed:True weight:5]\n Node ====> position:(0,1,2.5) scene_id:2\n Node ====> position:(0,1,2.5) scene_id:3", first.ToString());
    }

    /// <summary>
    /// Builds a graph from lines such as "1: 4/10 2/1": scene 1 with portals to 4 at weight 10 and
    /// to 2 at weight 1. A line like "2:" gives a scene without portals, which still counts as an
    /// entry.
    /// </summary>
    private static PortalManager Open(string[] scenes)
    {
        var config = new CfgScenePortalConfig();
        foreach (var line in scenes)
        {
            var parts = line.Split(':');
            var scene = new CfgScenePortalInfo { scene_id = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) };
            var index = 0;
            foreach (var portal in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var target = portal.Split('/');
                scene.portal.Add(new CfgPortal
                {
                    scene_id = int.Parse(target[0], System.Globalization.CultureInfo.InvariantCulture),
                    weight = int.Parse(target[1], System.Globalization.CultureInfo.InvariantCulture),
                    posX = index++,
                    posY = 1,
                    posZ = 2.5f,
                });
            }

            config.scene.Add(scene);
        }

        // The config reader keeps what it decoded; a new graph in the same test needs it forgotten.
        XmlCfgManager.GetInstance().Clear();
        // The config has to be in place before OnInit, which reads it into the new manager.
        NamedConfigFixture.Open((PortalManager.ConfigName, config));
        var portals = new PortalManager();
        portals.OnInit();
        return portals;
    }

    /// <summary>
    /// Lists the portals in travel order as target@index, then the total: "2@1 3@0 4@0 w3". A route
    /// from a scene to itself has no portals and reads "w0", which keeps it distinct from null for
    /// no route.
    /// </summary>
    private static string? Describe(PortalPathInfo? route) => route == null
        ? null
        : string.Join(' ', [.. route.cfgPortalList.Select(p => $"{p.scene_id}@{p.posX:0}"), $"w{route.weight}"]);
}
