/*
 * Turns one scene description into a package holding an object template, the scene's own meshes,
 * sounds and height data, and optional navigation data. Write drives the work: it places the
 * camera, sun and detail roots, then the ground, then objects and sounds, and serialises the tree
 * last. Along the way the helpers fill shared lists: Draw notes materials, OwnMesh adds assets,
 * and Solid and Walkable collect world-space triangles for the navigation baker. The ground has to
 * come before whatever stands on it, because GroundHeight reads the terrain made there. An
 * instance serves for one Write, as the lists and the node tree are not reset.
 */
using System.Collections.Immutable;
using System.Numerics;
using System.Text.Json.Nodes;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using static Tovrin.ContentBuilder.Scenes.SceneBuilder;
using Mesh = Tovrin.Engine.Mesh;

namespace Tovrin.ContentBuilder.Scenes;

/// <summary>One scene description turned into its package (see <see cref="SceneBuilder"/>).</summary>
internal sealed class SceneFile
{
    private const string LevelRoot = "NodeLevelInfo";

    private readonly string m_file;
    private readonly JsonObject m_source;
    private readonly Shared m_shared;
    private readonly Func<SceneGeometry, byte[]?>? m_bake;
    private readonly string m_name;
    /// <summary>
    /// Asset names act as keys here: OwnMesh and PlaceSound look a name up first, so repeated use
    /// packs it once.
    /// </summary>
    private readonly List<PackageAssetSource> m_assets = [];
    /// <summary>
    /// Names of the materials that were really drawn with, collected by Draw and listed in sorted
    /// order on the level root.
    /// </summary>
    private readonly HashSet<string> m_materials = new(StringComparer.Ordinal);
    /// <summary>
    /// Triangles in world space for the baker. Pieces that are only drawn, such as roofs, trees and
    /// rocks, are not entered.
    /// </summary>
    private readonly List<GeometryPart> m_geometry = [];
    private readonly Node m_root;
    private readonly Dictionary<string, Node> m_detail = [];
    /// <summary>
    /// Stays null until BuildGround meets a "terrain" entry; until then, and in scenes without one,
    /// the ground height is 0.
    /// </summary>
    private Terrain? m_terrain;

    public SceneFile(string file, JsonObject source, Shared shared, Func<SceneGeometry, byte[]?>? bake)
    {
        m_bake = bake;
        m_file = file;
        m_source = source;
        m_shared = shared;
        m_name = Text(source, "name", file);
        // The name becomes part of asset names, file names and the bundle path, so it is limited
        // to characters that are plain in all of them. Text has already refused an empty name.
        if (!m_name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
        {
            throw new InvalidDataException($"{file}: the scene name \"{m_name}\" must be letters, digits and underscores");
        }

        // The root's path is empty, so paths in references start with the name of a child of the
        // root, not with the scene's name.
        m_root = new Node(m_name, string.Empty, Matrix4x4.Identity, new JsonObject { ["name"] = m_name });
    }

    /// <summary>Writes the package; returns its bundle path.</summary>
    public string Write(string bundleFolder)
    {
        PlaceCameraAndSun();
        var level = Add(m_root, LevelRoot, Vector3.Zero);
        foreach (var detail in new[] { "low_root", "mid_root", "high_root" })
        {
            m_detail[detail] = Add(level, detail, Vector3.Zero);
        }

        // Must run before the objects, sounds and markers: their heights are offsets from the
        // ground, and without the terrain they would be placed as if it were flat at 0.
        BuildGround();
        foreach (var node in m_source["objects"]?.AsArray() ?? [])
        {
            PlaceObject(node!.AsObject());
        }

        foreach (var node in m_source["sounds"]?.AsArray() ?? [])
        {
            PlaceSound(level, node!.AsObject());
        }

        // Added after all objects are placed, because mat_list is complete only then. The sort
        // keeps the output the same whatever order the objects were drawn in.
        level.Component("NodeLevelInfo", new JsonObject
        {
            ["low_root"] = Ref(m_detail["low_root"]),
            ["mid_root"] = Ref(m_detail["mid_root"]),
            ["high_root"] = Ref(m_detail["high_root"]),
            ["mat_list"] = new JsonArray([.. m_materials.Order(StringComparer.Ordinal).Select(m => (JsonNode)Asset(m))]),
        });

        var templateName = m_name + "_objects";
        // Serialising takes a snapshot of the tree, so nodes and components added after this line
        // would not reach the package.
        m_assets.Add(new PackageAssetSource(templateName, AssetKinds.Template, templateName + ".json", Bytes(m_root.ToJson())));
        var description = new JsonObject
        {
            ["template"] = templateName,
            ["environment"] = Environment(),
            ["markers"] = Markers(),
        };
        // No baker, a null answer and an empty array all lead to a scene without a "navmesh" key.
        // The baker needs the full geometry list, so it runs after the last object.
        if (m_bake?.Invoke(new SceneGeometry(m_name, m_geometry)) is { Length: > 0 } navigation)
        {
            var navName = m_name + "_navmesh";
            m_assets.Add(new PackageAssetSource(navName, AssetKinds.NavMesh, navName + ".bin", navigation));
            description["navmesh"] = navName;
        }

        // The description goes to the front of the asset list. It is serialised only here, since
        // the navmesh name may have been added just above.
        m_assets.Insert(0, new PackageAssetSource(m_name, AssetKinds.Scene, m_name + ".json", Bytes(description)));
        var package = BundleOf("scenes/" + m_name);
        // Names the shared package as a dependency, because materials and unit meshes are referred
        // to by name and not packed again. For a scene "Field_1" the path is
        // scenes/field_1.bundle.
        PackageBuilder.WritePackage(Path.Combine(bundleFolder, package), package, m_assets, [m_shared.Package]);
        return package;
    }

    /// <summary>
    /// The camera is required and its position is taken as written, without adding the ground
    /// height. The sun may be missing entirely and then gets the default angles, white light and
    /// intensity 1.
    /// </summary>
    private void PlaceCameraAndSun()
    {
        var camera = m_source["camera"]?.AsObject() ?? throw new InvalidDataException($"{m_file}: no \"camera\"");
        var cameraNode = Add(m_root, "Main Camera", Vec3(camera, "position", Vector3.Zero), Vec3(camera, "rotation", Vector3.Zero));
        cameraNode.Json["tag"] = "MainCamera";
        cameraNode.Component("Camera", new JsonObject
        {
            ["FieldOfView"] = Float(camera, "fieldOfView", 60f),
            ["NearClipPlane"] = Float(camera, "near", 0.3f),
            ["FarClipPlane"] = Float(camera, "far", 1000f),
            ["ClearFlags"] = "Skybox",
        });
        if (camera["pointerEvents"]?.GetValue<bool>() == true)
        {
            // Pointer events on the scene's colliders (a model to turn by dragging).
            cameraNode.Component("PhysicsRaycaster", null);
        }

        var sun = m_source["sun"]?.AsObject() ?? new JsonObject();
        var sunNode = Add(m_root, "Sun", Vector3.Zero, Vec3(sun, "rotation", new Vector3(50f, 30f, 0f)));
        sunNode.Component("Light", new JsonObject
        {
            ["Color"] = Array3(Vec3(sun, "color", Vector3.One)),
            ["Intensity"] = Float(sun, "intensity", 1f),
        });
    }

    private JsonObject Environment()
    {
        // Cloned because a JsonNode can have only one parent, and this one still belongs to the
        // source document.
        var env = (m_source["environment"]?.DeepClone() as JsonObject) ?? new JsonObject();
        // Must match the name of the light's node made in PlaceCameraAndSun. A "sun" value in the
        // source is replaced.
        env["sun"] = "Sun";
        return env;
    }

    private JsonArray Markers()
    {
        var markers = new JsonArray();
        foreach (var node in m_source["markers"]?.AsArray() ?? [])
        {
            var m = node!.AsObject();
            var p = Vec3(m, "position", Vector3.Zero);
            var marker = (JsonObject)m.DeepClone();
            // The height in the source is an offset from the ground: 1 over ground at 2.5 gives
            // 3.5. The clone keeps the marker's other fields as they are.
            marker["position"] = Array3(new Vector3(p.X, p.Y + GroundHeight(p.X, p.Z), p.Z));
            markers.Add(marker);
        }

        return markers;
    }

    private void BuildGround()
    {
        // A flat ground lies at height 0 and leaves m_terrain null, so the heights of objects are
        // then taken as written.
        if (m_source["ground"] is JsonObject ground)
        {
            var size = Vec2(ground["size"]);
            var mesh = MeshPrimitives.Plane(size.X, size.Y, Int(ground, "cells", 1), null, m_name + "_ground", Float(ground, "uvScale", 1f));
            var node = Add(m_detail["low_root"], "Ground", Vector3.Zero, layer: "Terrain");
            Draw(node, OwnMesh(mesh), Material(ground));
            node.Component("PlaneCollider", new JsonObject { ["Size"] = new JsonArray(size.X, size.Y) });
            Walkable(node, mesh);
        }

        if (m_source["terrain"] is JsonObject terrain)
        {
            // Set before the path further down, whose strip follows the terrain's heights.
            m_terrain = new Terrain(terrain, m_file);
            var mesh = m_terrain.Mesh(m_name + "_terrain");
            // The node stands at the terrain's corner, not its centre; HeightAt subtracts the same
            // origin to get back to samples.
            var node = Add(m_detail["low_root"], "Terrain", m_terrain.Origin, layer: "Terrain");
            Draw(node, OwnMesh(mesh), Material(terrain));
            var heightsName = m_name + "_heights";
            // The collider gets the raw samples as an asset of their own, with the same sample
            // count and spacing as the drawn mesh, so that the two describe one surface.
            m_assets.Add(new PackageAssetSource(heightsName, AssetKinds.Bytes, heightsName + ".bin", m_terrain.HeightBytes()));
            node.Component("HeightFieldSource", new JsonObject
            {
                ["SampleWidth"] = m_terrain.Samples,
                ["SampleDepth"] = m_terrain.Samples,
                ["Spacing"] = m_terrain.Spacing,
                ["Heights"] = Asset(heightsName),
            });
            node.Component("HeightFieldCollider", null);
            Walkable(node, mesh);
        }

        if (m_source["path"] is JsonObject path)
        {
            var points = (path["points"]?.AsArray() ?? []).Select(Vec2).ToList();
            var mesh = PathStrip(m_name + "_path", points, Float(path, "width", 3f));
            // The node stays at zero because the strip's vertices are already in scene
            // coordinates.
            var node = Add(m_detail["low_root"], "Path", Vector3.Zero, layer: "Terrain");
            Draw(node, OwnMesh(mesh), Material(path));
            Walkable(node, mesh);
        }
    }

    private void PlaceObject(JsonObject o)
    {
        var prefab = Text(o, "prefab", m_file);
        var name = Text(o, "name", m_file);
        var p = Vec3(o, "position", Vector3.Zero);
        var position = new Vector3(p.X, p.Y + GroundHeight(p.X, p.Z), p.Z);
        var yaw = Float(o, "yaw", 0f);
        // An explicit "detail" wins over the prefab's default. The name is checked on the next
        // line, so a misspelt one stops the build.
        var detail = OptionalText(o, "detail") ?? prefab switch
        {
            "tree" or "pine" => "mid_root",
            "lamp" => "high_root",
            _ => "low_root",
        };
        var parent = m_detail.TryGetValue(detail, out var root) ? root : throw new InvalidDataException($"{m_file}: \"{name}\" names the unknown detail \"{detail}\"");
        var node = Add(parent, name, position, new Vector3(0f, yaw, 0f));
        switch (prefab)
        {
            case "block":
                {
                    var size = Vec3(o, "size", Vector3.One);
                    // Raised by half its height so the box stands on the node's position: a block
                    // 4 high has its centre at 2.
                    Solid(node, "Body", new Vector3(0f, size.Y / 2f, 0f), size, Text(o, "material", m_file), "Building");
                    break;
                }

            case "house":
                {
                    var size = Vec3(o, "size", Vector3.One);
                    Solid(node, "Body", new Vector3(0f, size.Y / 2f, 0f), size, "house", "Building");
                    // The roof is 45 percent as high as the shorter side and 12 percent wider than
                    // the walls. A house of 8 by 6 gets a roof 2.7 high over 8.96 by 6.72. It has
                    // no collider and does not count for navigation.
                    var roofHeight = MathF.Min(size.X, size.Z) * 0.45f;
                    var roof = Add(node, "Roof", new Vector3(0f, size.Y, 0f), scale: new Vector3(size.X * 1.12f, roofHeight, size.Z * 1.12f), layer: "Building");
                    Draw(roof, Shared("pyramid"), OptionalText(o, "roof") ?? "roof");
                    break;
                }

            case "portal":
                // The numbers fit together: pillars 1.2 wide at 3.2 either side leave a gap of
                // 5.2, which is the width of the glow, and their tops at 7 meet the underside of
                // the lintel. The glow has no collider and is not an obstacle, so the way through
                // stays open.
                Solid(node, "Pillar_L", new Vector3(-3.2f, 3.5f, 0f), new Vector3(1.2f, 7f, 1.2f), "wall", "Building");
                Solid(node, "Pillar_R", new Vector3(3.2f, 3.5f, 0f), new Vector3(1.2f, 7f, 1.2f), "wall", "Building");
                Solid(node, "Lintel", new Vector3(0f, 7.6f, 0f), new Vector3(7.8f, 1.2f, 1.6f), "wall", "Building");
                Draw(Add(node, "Glow", new Vector3(0f, 3.5f, 0f), scale: new Vector3(5.2f, 7f, 0.3f)), Shared("unit_box"), "portal");
                break;
            case "plaza":
                {
                    var r = Float(o, "radius", 10f);
                    Draw(Add(node, "Paving", Vector3.Zero, scale: new Vector3(r * 2f, 0.08f, r * 2f), layer: "Terrain"), Shared("disk"), "plaza");
                    var basin = Add(node, "Basin", Vector3.Zero, scale: new Vector3(7f, 0.9f, 7f), layer: "Building");
                    Draw(basin, Shared("disk"), "wall");
                    // The collider is in the basin's local units and scaled with it: 0.9 of 7
                    // gives 6.3 across, and the centre at 0.5 makes it reach from the ground to
                    // 0.9.
                    basin.Component("BoxCollider", new JsonObject { ["Size"] = new JsonArray(0.9f, 1f, 0.9f), ["Center"] = new JsonArray(0f, 0.5f, 0f) });
                    // The water hangs under mid_root instead of this node, so it needs the plaza's
                    // full position and a name built from the plaza's. At 0.92 it lies just above
                    // the basin's 0.9.
                    Draw(Add(m_detail["mid_root"], name + "_Water", position + new Vector3(0f, 0.92f, 0f), scale: new Vector3(6.2f, 0.04f, 6.2f)), Shared("disk"), "water");
                    Draw(Add(node, "Column", Vector3.Zero, scale: new Vector3(0.9f, 3.2f, 0.9f), layer: "Building"), Shared("trunk"), "wall");
                    break;
                }

            case "zone":
                {
                    // A patch of ground with a tag of its own (sand, shallow water): the ground ray under a walker hits
                    // its thin top and reports the tag, which picks the traces the walker leaves.
                    var size = Vec3(o, "size", new Vector3(8f, 0.04f, 8f));
                    var patch = Add(node, "Patch", new Vector3(0f, size.Y / 2f, 0f), scale: size, layer: "Terrain");
                    patch.Json["tag"] = Text(o, "tag", m_file);
                    Draw(patch, Shared("unit_box"), Text(o, "material", m_file));
                    patch.Component("BoxCollider", null);
                    break;
                }

            case "tree":
                Tree(node, Float(o, "height", 8f), "leaves", pine: false);
                break;
            case "pine":
                Tree(node, Float(o, "height", 10f), "leaves_pine", pine: true);
                break;
            case "lamp":
                Draw(Add(node, "Pole", Vector3.Zero, scale: new Vector3(0.25f, 4f, 0.25f)), Shared("trunk"), "wood");
                Draw(Add(node, "Light", new Vector3(0f, 4.2f, 0f), scale: new Vector3(0.7f, 0.7f, 0.7f)), Shared("unit_box"), "lamp");
                break;
            case "rock":
                {
                    var size = Float(o, "size", 2f);
                    var seed = Int(o, "seed", 1);
                    // Sinks the rock by a fifth of its size, 0.4 for size 2, so it does not seem
                    // to balance on the ground. Only the JSON changes; Node.World keeps the old
                    // height, which matters just for navigation geometry, and a rock adds none.
                    node.Json["transform"]!["position"] = Array3(position - new Vector3(0f, size * 0.2f, 0f));
                    // The seed also sets the turn, 47 degrees per step, so seed 3 is turned by
                    // 141. The height is 70 percent of the width.
                    var rock = Add(node, "Stone", Vector3.Zero, new Vector3(0f, seed * 47f, 0f), new Vector3(size, size * 0.7f, size), "Building");
                    Draw(rock, OwnMesh(Rock(seed)), "rock");
                    rock.Component("BoxCollider", new JsonObject { ["Size"] = new JsonArray(0.8f, 0.8f, 0.8f) });
                    break;
                }

            case "crystal":
                {
                    var size = Float(o, "size", 2f);
                    Draw(Add(node, "Gem", Vector3.Zero, scale: new Vector3(size * 0.8f, size * 1.6f, size * 0.8f)), Shared("ball"), "crystal");
                    break;
                }

            case "ring":
                {
                    var count = Int(o, "count", 8);
                    var r = Float(o, "radius", 10f);
                    var h = Float(o, "height", 6f);
                    // With 8 pillars the first stands at 22.5 degrees, which at radius 10 is about
                    // (9.24, 3.83). A count of 0 leaves the node empty.
                    for (int i = 0; i < count; i++)
                    {
                        // Half a step round, so no pillar stands right in front of the centre.
                        var a = 2f * MathF.PI * (i + 0.5f) / count;
                        Solid(node, Invariant($"Pillar_{i + 1}"), new Vector3(MathF.Cos(a) * r, h / 2f, MathF.Sin(a) * r), new Vector3(1.2f, h, 1.2f), "wall", "Building");
                    }

                    break;
                }

            case "grass":
                {
                    // A patch of blades over a trigger box: whoever walks into it sets the blades swaying.
                    var size = Vec3(o, "size", new Vector3(4f, 0.7f, 4f));
                    var tuft = Add(node, "Tuft", Vector3.Zero, scale: size);
                    Draw(tuft, OwnMesh(Blades(Int(o, "seed", 1), Int(o, "count", 120))), "grass_blades");
                    // The blades grow from 0 to at most 1 in local units, and the centre at 0.5
                    // lifts the box to cover that range. The tuft's scale then sizes both
                    // together.
                    tuft.Component("BoxCollider", new JsonObject { ["IsTrigger"] = true, ["Center"] = new JsonArray(0f, 0.5f, 0f) });
                    tuft.Component("GrassAnimation", null);
                    break;
                }

            case "backdrop":
                Backdrop(node, o);
                break;
            case "holder":
                {
                    // The select-role preview holder: the model goes under it, and a drag on its box turns it.
                    node.Component("SelectRotateModel", null);
                    var size = Vec3(o, "size", new Vector3(1.6f, 2.4f, 1.6f));
                    node.Component("BoxCollider", new JsonObject { ["Size"] = Array3(size), ["Center"] = new JsonArray(0f, size.Y / 2f, 0f) });
                    break;
                }

            default:
                throw new InvalidDataException($"{m_file}: \"{name}\" uses the unknown prefab \"{prefab}\"");
        }
    }

    /// <summary>
    /// Role-screen backgrounds shown one at a time: a pedestal and a banner behind it for each material. With
    /// "occupations" they are the create-role backdrop (one per occupation, plus the "default" one); without, the
    /// select-role backdrops by index.
    /// </summary>
    private void Backdrop(Node node, JsonObject o)
    {
        var banner = Vec3(o, "banner", new Vector3(6f, 5f, 0.3f));
        var behind = Float(o, "behind", 3f);
        // Builds one background under the node and returns it, so the caller can refer to it.
        // Pedestal and banner share the material.
        Node Background(string name, string material)
        {
            var bg = Add(node, name, Vector3.Zero);
            Draw(Add(bg, "Pedestal", Vector3.Zero, scale: new Vector3(3f, 0.15f, 3f)), Shared("disk"), material);
            Draw(Add(bg, "Banner", new Vector3(0f, banner.Y / 2f, behind), scale: banner), Shared("unit_box"), material);
            return bg;
        }

        var materials = (o["materials"]?.AsArray() ?? []).Select(m => m!.GetValue<string>()).ToList();
        // Creating the nodes is a side effect of this Select, which the spread runs once. The
        // references keep the order of "materials", with names counted from 1: Bg_1, Bg_2.
        var backgrounds = new JsonArray([.. materials.Select((m, i) => (JsonNode)Ref(Background(Invariant($"Bg_{i + 1}"), m)))]);
        if (o["occupations"] is JsonArray occupations)
        {
            // The "default" material is required only in this branch; without "occupations" it is
            // not read.
            var fallback = Background("Bg_Default", Text(o, "default", m_file));
            node.Component("CreateBgObj", new JsonObject
            {
                ["m_DefaultBg"] = Ref(fallback),
                ["m_OccTypes"] = occupations.DeepClone(),
                ["m_OccBgObjs"] = backgrounds,
            });
        }
        else
        {
            node.Component("SelectBgObj", new JsonObject { ["mObjs"] = backgrounds });
        }
    }

    /// <summary>A tree: trunk and crown near, one plain crown far, nothing when it is a speck on screen.</summary>
    private void Tree(Node node, float height, string leaves, bool pine)
    {
        // Trunk and crown carry boxes on the scenery-object layer: the camera stops in front of them rather than
        // inside, and walkers (whose ground rays skip that layer) pass under the crown as before.
        var trunk = Add(node, "Trunk", Vector3.Zero, scale: new Vector3(height * 0.07f, height * 0.4f, height * 0.07f), layer: "Object");
        Draw(trunk, Shared("trunk"), "wood");
        trunk.Component("BoxCollider", new JsonObject { ["Center"] = new JsonArray(0f, 0.5f, 0f) });
        // For a leafy tree of height 8 the crown starts at 2.4 and is scaled 5.6 high, reaching 8.
        // The trunk is scaled to 3.2, so its upper end is hidden inside the crown.
        var crownScale = pine ? new Vector3(height * 0.42f, height * 0.8f, height * 0.42f) : new Vector3(height * 0.6f, height * 0.7f, height * 0.6f);
        var crownBase = new Vector3(0f, height * (pine ? 0.22f : 0.3f), 0f);
        var near = Add(node, "Crown_LOD0", crownBase, scale: crownScale, layer: "Object");
        Draw(near, Shared("crown_near"), leaves);
        // Only the near crown gets a box. Both crowns stand in the same place, so a second one
        // would add nothing.
        near.Component("BoxCollider", new JsonObject { ["Center"] = new JsonArray(0f, 0.5f, 0f), ["Size"] = new JsonArray(0.8f, 1f, 0.8f) });
        var far = Add(node, "Crown_LOD1", crownBase, scale: crownScale);
        Draw(far, Shared("crown_far"), leaves);
        // Levels run from near to far. The trunk belongs to the first one alone, so from the
        // second on just the plain crown is drawn. The references need the nodes to exist already,
        // hence the group comes after them.
        node.Component("LODGroup", new JsonObject
        {
            ["Size"] = height,
            ["Lods"] = new JsonArray(
                new JsonObject { ["ScreenRelativeTransitionHeight"] = 0.08f, ["Renderers"] = new JsonArray(Ref(trunk), Ref(near)) },
                new JsonObject { ["ScreenRelativeTransitionHeight"] = 0.012f, ["Renderers"] = new JsonArray(Ref(far)) }),
        });
        // Near the player a tree keeps its full crown whatever the camera's zoom; far from the player, the plain one.
        node.Component("LodGroupExpend", new JsonObject { ["m_EnableDistance"] = true, ["m_Distances"] = new JsonArray(50f, 100f) });
    }

    /// <summary>
    /// Makes a box that is drawn, collided with and avoided by navigation, all from one size. The
    /// node's scale carries the size, so the collider needs no fields of its own.
    /// </summary>
    private void Solid(Node parent, string name, Vector3 position, Vector3 size, string material, string layer)
    {
        var node = Add(parent, name, position, scale: size, layer: layer);
        Draw(node, Shared("unit_box"), material);
        node.Component("BoxCollider", null);
        // The unit box is moved through the node's world matrix, which includes the object's
        // position and yaw. It is entered as not walkable, so the baker treats it as an obstacle.
        m_geometry.Add(new GeometryPart(node.Path, [.. Box().Select(v => Vector3.Transform(v, node.World))], [.. s_boxIndices], false, "Not Walkable"));
    }

    /// <summary>
    /// Box returns one vertex per index, 12 triangles of 3 corners, so the indices simply count
    /// from 0 to 35.
    /// </summary>
    private static readonly ImmutableArray<int> s_boxIndices = [.. Enumerable.Range(0, 36)];

    private static IEnumerable<Vector3> Box()
    {
        var box = MeshPrimitives.Box(Vector3.One);
        return box.Indices.ToArray().Select(i => box.Vertices[i]);
    }

    /// <summary>
    /// Enters a mesh as ground to walk on. The vertices are moved to world space because the baker
    /// receives no node matrices.
    /// </summary>
    private void Walkable(Node node, Mesh mesh) =>
        m_geometry.Add(new GeometryPart(node.Path, [.. mesh.Vertices.ToArray().Select(v => Vector3.Transform(v, node.World))], mesh.Indices.ToArray(), true, "Walkable"));

    private float GroundHeight(float x, float z) => m_terrain?.HeightAt(x, z) ?? 0f;

    // An ambient sound of the scene: one of the demo's generated sounds, looping from where it stands (3D unless
    // "spatial" says less), packed into the scene's own package; it obeys the sound switch and follows the music volume.
    private void PlaceSound(Node level, JsonObject o)
    {
        var name = Text(o, "name", m_file);
        var clip = Text(o, "clip", m_file);
        // A clip that is not found yields the default tuple, whose samples are null; the check
        // below relies on that.
        var (_, samples, rate, channels) = Media.SoundBuilder.Sounds().FirstOrDefault(g => g.Name == clip);
        if (samples is null)
        {
            throw new InvalidDataException($"{m_file}: the sound \"{name}\" names \"{clip}\", which the demo does not make");
        }

        // Several sounds may use one clip, which is then packed once and referred to by name.
        if (!m_assets.Any(a => a.Name == clip))
        {
            m_assets.Add(new PackageAssetSource(clip, AssetKinds.Audio, clip + ".wav", Media.WavWriter.Write(samples, rate, channels)));
        }

        var p = Vec3(o, "position", Vector3.Zero);
        var node = Add(level, name, new Vector3(p.X, p.Y + GroundHeight(p.X, p.Z), p.Z));
        // Using nameof ties the keys to the engine's class, so renaming a member there breaks this
        // build step at compile time instead of leaving a stale name in the JSON.
        node.Component(nameof(AudioSource), new JsonObject
        {
            [nameof(AudioSource.Clip)] = Asset(clip),
            [nameof(AudioSource.Loop)] = o["loop"]?.GetValue<bool>() ?? true,
            [nameof(AudioSource.SpatialBlend)] = Float(o, "spatial", 1f),
            [nameof(AudioSource.MinDistance)] = Float(o, "minDistance", 3f),
            [nameof(AudioSource.MaxDistance)] = Float(o, "maxDistance", 40f),
            [nameof(AudioSource.RolloffMode)] = nameof(AudioRolloffMode.Linear),
            [nameof(AudioSource.Priority)] = 200,
        });
        node.Component("ObjAudioSetting", null);
    }

    /// <summary>
    /// Makes a node visible. The material is checked against the shared package, so a wrong name
    /// stops the build. The mesh reference becomes part of this component, so each call needs a
    /// fresh object, which Shared and OwnMesh provide.
    /// </summary>
    private void Draw(Node node, JsonObject mesh, string material)
    {
        if (!m_shared.Materials.Contains(material))
        {
            throw new InvalidDataException($"{m_file}: \"{node.Name}\" uses the material \"{material}\", which the shared package does not hold");
        }

        m_materials.Add(material);
        node.Component("MeshFilter", new JsonObject { ["SharedMesh"] = mesh });
        node.Component("MeshRenderer", new JsonObject { ["SharedMaterials"] = new JsonArray(Asset(material)) });
    }

    private JsonObject Shared(string mesh) => m_shared.Meshes.Contains(mesh)
        ? Asset(mesh)
        : throw new InvalidDataException($"{m_file}: the shared package has no mesh \"{mesh}\"");

    /// <summary>
    /// The first mesh with a given name is the one that is packed; later calls with that name only
    /// get a reference to it. Names must therefore identify the shape, as with the rock's seed.
    /// </summary>
    private JsonObject OwnMesh(Mesh mesh)
    {
        if (m_assets.All(a => a.Name != mesh.Name))
        {
            m_assets.Add(new PackageAssetSource(mesh.Name, AssetKinds.Mesh, mesh.Name + ".glb", GlbWriter.Write(mesh)));
        }

        return Asset(mesh.Name);
    }

    private string Material(JsonObject o) => Text(o, "material", m_file);

    private Mesh Rock(int seed)
    {
        var name = Invariant($"{m_name}_rock_{seed}");
        // The noise shifts the surface by -0.11 to 0.11 on a radius of 0.5. For a unit direction
        // the added 200 keeps both coordinates positive, so the casts round the same way
        // everywhere and leave no double-width step around zero. Equal directions get equal
        // shifts, which keeps vertices that share a direction together.
        return MeshPrimitives.Sphere(0.5f, 6, 9, null, name, n =>
            (ProceduralTextures.Noise((int)(n.X * 97f) + 200, (int)((n.Y * 61f) + (n.Z * 37f)) + 200, seed) - 0.5f) * 0.22f);
    }

    /// <summary>Thin upright blades scattered over the unit square, each a single triangle from its root to its tip at up to 1.</summary>
    private Mesh Blades(int seed, int count)
    {
        // A fixed seed repeats the same blades on every build. The order of the NextDouble calls
        // is part of that: moving or adding one changes the whole patch.
        var random = new Random(seed);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var root = new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f);
            // Half a turn is enough, because a blade's base runs to both sides of its root and
            // looks the same after 180 degrees.
            var yaw = (float)(random.NextDouble() * Math.PI);
            var half = new Vector3(MathF.Cos(yaw), 0f, MathF.Sin(yaw)) * 0.012f;
            // The tip leans by up to 0.015 and ends between 0.6 and 1. With the default patch
            // height of 0.7 that makes blades of 0.42 to 0.7.
            var tip = root + new Vector3(((float)random.NextDouble() - 0.5f) * 0.03f, 0.6f + ((float)random.NextDouble() * 0.4f), ((float)random.NextDouble() - 0.5f) * 0.03f);
            var first = vertices.Count;
            vertices.AddRange([root - half, tip, root + half]);
            indices.AddRange([first, first + 1, first + 2]);
        }

        var mesh = new Mesh(Invariant($"{m_name}_grass_{seed}"));
        mesh.SetData([.. vertices], [.. indices]);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A flat strip along a smoothed line of points, laid just above the ground.</summary>
    private Mesh PathStrip(string name, List<Vector2> points, float width)
    {
        if (points.Count < 2)
        {
            throw new InvalidDataException($"{m_file}: a path needs two points or more");
        }

        var line = new List<Vector2>();
        for (int i = 0; i + 1 < points.Count; i++)
        {
            // The curve needs a neighbour on each side; at the two ends the end point itself
            // stands in for the missing one.
            var p0 = points[Math.Max(i - 1, 0)];
            var p1 = points[i];
            var p2 = points[i + 1];
            var p3 = points[Math.Min(i + 2, points.Count - 1)];
            // About one step per 1.5 units, but at least two: a segment of 10 gets 6 steps, one of
            // 1 gets 2.
            var steps = Math.Max(2, (int)(Vector2.Distance(p1, p2) / 1.5f));
            // Stops before the segment's end, because that point is the start of the next segment.
            // The last point of all is added after the loop.
            for (int s = 0; s < steps; s++)
            {
                line.Add(CatmullRom(p0, p1, p2, p3, (float)s / steps));
            }
        }

        line.Add(points[^1]);
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var along = 0f;
        for (int i = 0; i < line.Count; i++)
        {
            // The direction runs from the previous point to the next, so the strip turns evenly at
            // bends. At the ends the point itself replaces the missing neighbour.
            var dir = Vector2.Normalize(line[Math.Min(i + 1, line.Count - 1)] - line[Math.Max(i - 1, 0)]);
            // At right angles to the direction: a path heading towards +Z has its side towards +X.
            // The columns below run from minus this side to plus it.
            var side = new Vector2(dir.Y, -dir.X) * (width / 2f);
            if (i > 0)
            {
                along += Vector2.Distance(line[i], line[i - 1]);
            }

            for (int c = 0; c < PathColumns; c++)
            {
                var u = (float)c / (PathColumns - 1);
                var point = line[i] - side + (side * 2f * u);
                vertices.Add(new Vector3(point.X, PathHeight(point), point.Y));
                // Dividing by the width keeps the texture's proportions: on a path 3 wide, 6 units
                // along advance the coordinate by 2.
                uv.Add(new Vector2(u, along / width));
            }
        }

        var indices = new List<int>();
        for (int i = 0; i + 1 < line.Count; i++)
        {
            for (int c = 0; c + 1 < PathColumns; c++)
            {
                // Vertices are stored row by row, five to a row. For row 1, column 2 this gives a
                // = 7 and b = 12, and the triangles 7, 12, 13 and 7, 13, 8.
                var a = (i * PathColumns) + c;
                var b = a + PathColumns;
                // This column, the next along, wound clockwise seen from above.
                indices.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }

        var mesh = new Mesh(name);
        mesh.SetData([.. vertices], [.. indices], null, [.. uv]);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// Vertices across the strip. More than the two edges lets it bend with the ground sideways; it
    /// must be at least 2, as the code divides by one less.
    /// </summary>
    private const int PathColumns = 5;

    /// <summary>Just above the highest ground around the point, so the terrain's own triangles never poke through the strip.</summary>
    private float PathHeight(Vector2 p)
    {
        // Takes the highest of the point and four neighbours 1.5 away, then adds 0.15. With 2.0 at
        // the point and 2.3 beside it the strip lies at 2.45; without terrain it lies at 0.15.
        var h = GroundHeight(p.X, p.Y);
        foreach (var (dx, dz) in new[] { (-1.5f, 0f), (1.5f, 0f), (0f, -1.5f), (0f, 1.5f) })
        {
            h = MathF.Max(h, GroundHeight(p.X + dx, p.Y + dz));
        }

        return h + 0.15f;
    }

    /// <summary>
    /// The curve passes through p1 at t = 0 and p2 at t = 1, while p0 and p3 only shape the
    /// tangents. That is why joined segments meet without a gap or kink. Halfway the weights are
    /// -1, 9, 9 and -1 sixteenths.
    /// </summary>
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }

    private Node Add(Node parent, string name, Vector3 position, Vector3? rotation = null, Vector3? scale = null, string? layer = null)
    {
        // References name objects by path, so two siblings with one name could not be told apart.
        if (parent.Children.Any(c => c.Name == name))
        {
            throw new InvalidDataException($"{m_file}: two objects named \"{name}\" under \"{parent.Name}\"");
        }

        var euler = rotation ?? Vector3.Zero;
        var s = scale ?? Vector3.One;
        // System.Numerics multiplies row vectors from the left, so the order reads as applied:
        // scale, rotate, move, and then the parent's matrix below.
        var local = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(Mathematics.Euler(euler)) * Matrix4x4.CreateTranslation(position);
        // The position is written even when it is zero, and the rock prefab relies on finding it.
        // Rotation and scale are left out at their defaults to keep the template small.
        var transform = new JsonObject { ["position"] = Array3(position) };
        if (euler != Vector3.Zero)
        {
            transform["rotation"] = Array3(euler);
        }

        if (s != Vector3.One)
        {
            transform["scale"] = Array3(s);
        }

        var json = new JsonObject { ["name"] = name, ["transform"] = transform };
        if (layer is not null)
        {
            json["layer"] = layer;
        }

        // An object "Inn" under low_root gives its walls the path NodeLevelInfo/low_root/Inn/Body.
        var node = new Node(name, parent.Path.Length == 0 ? name : parent.Path + "/" + name, local * parent.World, json);
        parent.Children.Add(node);
        return node;
    }

    private static JsonObject Ref(Node node) => new() { ["ref"] = node.Path };

    /// <summary>
    /// Makes a new object on each call, since a JsonNode that already has a parent cannot be added
    /// to another.
    /// </summary>
    private static JsonObject Asset(string name) => new() { ["asset"] = name };

    /// <summary>An object of the template as it is being built.</summary>
    private sealed class Node(string name, string path, Matrix4x4 world, JsonObject json)
    {
        public string Name { get; } = name;

        /// <summary>The path from the template's root, as references name it.</summary>
        public string Path { get; } = path;

        /// <summary>
        /// Fixed when the node is made. Later edits to Json do not change it, nor the matrices of
        /// children.
        /// </summary>
        public Matrix4x4 World { get; } = world;

        /// <summary>
        /// Holds the name, transform, layer and tag. Components and children are kept apart and
        /// join them in ToJson.
        /// </summary>
        public JsonObject Json { get; } = json;

        public List<Node> Children { get; } = [];

        private readonly JsonArray m_components = [];

        /// <summary>
        /// The fields object becomes part of the component and must not have a parent yet. Null
        /// leaves the "fields" key out, so the component is named without any values.
        /// </summary>
        public void Component(string type, JsonObject? fields)
        {
            var component = new JsonObject { ["type"] = type };
            if (fields is not null)
            {
                component["fields"] = fields;
            }

            m_components.Add(component);
        }

        public JsonObject ToJson()
        {
            // Works on clones, so the node itself is unchanged and the call can be repeated.
            // Children are converted by recursion, and empty lists leave no key.
            var json = (JsonObject)Json.DeepClone();
            if (m_components.Count > 0)
            {
                json["components"] = m_components.DeepClone();
            }

            if (Children.Count > 0)
            {
                json["children"] = new JsonArray([.. Children.Select(c => (JsonNode)c.ToJson())]);
            }

            return json;
        }
    }

    /// <summary>The field's ground: hills, a little roughness, flattened where people arrive.</summary>
    private sealed class Terrain
    {
        /// <summary>
        /// One height per sample, row by row along X: the sample (x, z) is at z * Samples + x. The
        /// mesh, the packed bytes and HeightAt all read this one array.
        /// </summary>
        private readonly float[] m_heights;

        public Terrain(JsonObject source, string file)
        {
            var size = Vec2(source["size"]);
            if (MathF.Abs(size.X - size.Y) > 1e-3f)
            {
                throw new InvalidDataException($"{file}: the terrain must be square");
            }

            // At least 2 samples, because the spacing divides by one less. A size of 128 with 65
            // samples gives a spacing of 2 and an origin at (-64, 0, -64).
            Samples = Math.Clamp(Int(source, "samples", 65), 2, 255);
            Size = size.X;
            Spacing = Size / (Samples - 1);
            Origin = new Vector3(-Size / 2f, 0f, -Size / 2f);
            UvScale = Float(source, "uvScale", 1f);
            var seed = Int(source, "seed", 1);
            var roughness = Float(source, "roughness", 0f);
            var hills = (source["hills"]?.AsArray() ?? []).Select(h => h!.AsObject())
                .Select(h => (Centre: Vec2(h["center"]), Radius: Float(h, "radius", 10f), Height: Float(h, "height", 5f))).ToList();
            var flats = (source["flat"]?.AsArray() ?? []).Select(h => h!.AsObject())
                .Select(h => (Centre: Vec2(h["center"]), Radius: Float(h, "radius", 5f))).ToList();
            m_heights = new float[Samples * Samples];
            for (int z = 0; z < Samples; z++)
            {
                for (int x = 0; x < Samples; x++)
                {
                    var p = new Vector2(Origin.X + (x * Spacing), Origin.Z + (z * Spacing));
                    var h = 0f;
                    foreach (var hill in hills)
                    {
                        // Half the radius as the spread of a bell curve leaves about 13.5 percent
                        // of the height at the radius itself, so a hill of 5 is still 0.68 high
                        // there and fades out beyond.
                        var sigma = hill.Radius / 2f;
                        h += hill.Height * MathF.Exp(-Vector2.DistanceSquared(p, hill.Centre) / (2f * sigma * sigma));
                    }

                    // Added before the flattening, so that flat places lose the roughness as well
                    // as the hills.
                    h += (ProceduralTextures.Noise(x, z, seed) - 0.5f) * roughness;
                    foreach (var flat in flats)
                    {
                        var d = Vector2.Distance(p, flat.Centre);
                        // Inside the radius t is 0 and the ground is pressed to height 0; from
                        // twice the radius on it is left as it was. With radius 5, a point 7.5
                        // away gets t = 0.5 and keeps half its height, and the smooth curve avoids
                        // an edge at either end.
                        var t = Math.Clamp((d - flat.Radius) / flat.Radius, 0f, 1f);
                        h *= t * t * (3f - (2f * t));
                    }

                    m_heights[(z * Samples) + x] = h;
                }
            }
        }

        public int Samples { get; }

        public float Size { get; }

        public float Spacing { get; }

        public float UvScale { get; }

        public Vector3 Origin { get; }

        public Mesh Mesh(string name) => MeshPrimitives.HeightField(Samples, Samples, Spacing, Spacing, m_heights, null, name, UvScale);

        public byte[] HeightBytes()
        {
            var bytes = new byte[m_heights.Length * sizeof(float)];
            for (int i = 0; i < m_heights.Length; i++)
            {
                // The byte order is fixed, so the packed heights are the same whatever machine
                // runs the build.
                System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), m_heights[i]);
            }

            return bytes;
        }

        /// <summary>The ground's height at a world point, on the same two triangles per cell the mesh draws.</summary>
        public float HeightAt(float worldX, float worldZ)
        {
            // Points outside the terrain take the height at its border. The limit just below the
            // last sample keeps x + 1 and z + 1 inside the array.
            var fx = Math.Clamp((worldX - Origin.X) / Spacing, 0f, Samples - 1.001f);
            var fz = Math.Clamp((worldZ - Origin.Z) / Spacing, 0f, Samples - 1.001f);
            var x = (int)fx;
            var z = (int)fz;
            var u = fx - x;
            var v = fz - z;
            // With corner heights 0 at (x, z), 2 along X, 4 along Z and 8 opposite, the point u =
            // 0.25, v = 0.5 lies in the first triangle: 0 + (8 - 4) * 0.25 + (4 - 0) * 0.5 = 3.
            float H(int ix, int iz) => m_heights[(iz * Samples) + ix];
            // The cell's diagonal runs from (x, z) to (x + 1, z + 1).
            return v >= u
                ? H(x, z) + ((H(x + 1, z + 1) - H(x, z + 1)) * u) + ((H(x, z + 1) - H(x, z)) * v)
                : H(x, z) + ((H(x + 1, z) - H(x, z)) * u) + ((H(x + 1, z + 1) - H(x + 1, z)) * v);
        }
    }
}
