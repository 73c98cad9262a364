using System.Numerics;

namespace Tovrin.ContentBuilder.Scenes;

/// <summary>One piece of a scene's solid geometry in world space, for the navigation baker.</summary>
public sealed record GeometryPart(string Name, Vector3[] Vertices, int[] Indices, bool Walkable, string Area);

/// <summary>The geometry a scene's navigation data is baked from: the ground one walks on and the solids in the way.</summary>
public sealed record SceneGeometry(string Scene, IReadOnlyList<GeometryPart> Parts);
