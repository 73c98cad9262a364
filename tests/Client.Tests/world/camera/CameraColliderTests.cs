/*
 * Checks that a CameraCollider swaps the shader of walls inside its volume for the fade shader and
 * later gives each material its own shader back. The constructor configures the layers and
 * registers the shaders, which Wall relies on for its layer and its two materials. Tests move or
 * toggle the wall and run two frames before looking at the result.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>Occluders between the camera and the player fade and come back with their own shaders.</summary>
[Collection(TestWorld.Collection)]
public sealed class CameraColliderTests : IDisposable
{
    /// <summary>
    /// One source is enough for the three shaders, because the tests compare shader objects and not
    /// what they draw.
    /// </summary>
    private const string Fragment = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }\n";

    private readonly TestWorld m_world = new();
    private readonly Shader m_fade;
    private readonly Shader m_stone;
    private readonly Shader m_glass;

    public CameraColliderTests()
    {
        Layers.Configure(LayerUtils.GameLayers);
        // The fade shader is registered under the name the collider uses for its replacement.
        m_fade = Shader.Register(CameraCollider.ReplaceShaderName, Fragment);
        m_stone = Shader.Register("Test/Stone", Fragment);
        m_glass = Shader.Register("Test/Glass", Fragment);
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void AWallInTheVolumeFadesAndEachMaterialGetsItsOwnShaderBack()
    {
        var camera = new SceneObject("Camera");
        var collider = camera.AddComponent<CameraCollider>();
        // A value set by the test, read back from the material below to show that the setting
        // reaches the faded shader.
        collider.m_CountDownTime = 0.5f;
        collider.SetColliderSize(10f);
        var (wall, renderer) = Wall("Building", new Vector3(0, 0, 5));
        // A queue of its own on the second material shows that the render queue is restored along
        // with the shader.
        renderer.Materials[1]!.RenderQueue = 2100;

        HeadlessHost.Run(2);
        Assert.All(renderer.Materials, m => Assert.Same(m_fade, m!.Shader));
        Assert.Equal(0.4f, renderer.Materials[0]!.GetFloat("_MinTransparent"));
        Assert.Equal(0.5f, renderer.Materials[1]!.GetFloat("_CountDownTime"));

        // At z = 5 the wall was within the volume of size 10 around the camera; at z = 30 it is
        // outside.
        wall.Transform.Position = new Vector3(0, 0, 30);
        HeadlessHost.Run(2);
        Assert.Same(m_stone, renderer.Materials[0]!.Shader);
        Assert.Same(m_glass, renderer.Materials[1]!.Shader);
        Assert.Equal(2100, renderer.Materials[1]!.RenderQueue);
    }

    [Theory]
    [InlineData("Terrain")]
    [InlineData("User")]
    [InlineData("Default")]
    public void ObjectsOffTheOccluderLayersKeepTheirShader(string layer)
    {
        // The wall stands where the fading one stood, so only its layer can keep the shader.
        new SceneObject("Camera").AddComponent<CameraCollider>().SetColliderSize(10f);
        var (_, renderer) = Wall(layer, new Vector3(0, 0, 5));
        HeadlessHost.Run(2);

        Assert.Same(m_stone, renderer.Materials[0]!.Shader);
    }

    [Fact]
    public void EnteringTwiceBeforeLeavingStillRestoresTheOwnShader()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<CameraCollider>().SetColliderSize(10f);
        var (wall, renderer) = Wall("Object", new Vector3(0, 0, 5));
        HeadlessHost.Run(2);
        // Off and on again without a frame between makes the wall enter while it is still faded.
        // If that entry stored the current shader as the wall's own, the fade shader would be
        // restored later.
        wall.SetActive(false);
        wall.SetActive(true);
        HeadlessHost.Run(2);
        wall.Transform.Position = new Vector3(0, 0, -30);
        HeadlessHost.Run(2);

        Assert.Same(m_stone, renderer.Materials[0]!.Shader);
    }

    private (SceneObject Wall, MeshRenderer Renderer) Wall(string layer, Vector3 position)
    {
        var wall = new SceneObject("Wall") { Layer = Layers.NameToLayer(layer) };
        wall.Transform.Position = position;
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.5f);
        var look = new SceneObject("Look");
        // The collider and the layer sit on the parent and the renderer on a child, so renderers
        // must be found below the object that was hit.
        look.Transform.SetParent(wall.Transform, false);
        look.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box(Vector3.One);
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = [new Material(m_stone), new Material(m_glass)];
        return (wall, renderer);
    }
}
