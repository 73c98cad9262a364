namespace Tovrin.Engine;

/// <summary>
/// What one window frame made or sent to the GPU beyond its draws: a frame that uploads a mesh, loads a texture,
/// compiles a program, builds a skin's copy or re-uploads a UI texture (a glyph atlas grown by new characters) costs
/// more than its neighbours, so these say why a slow frame was slow.
/// </summary>
/// <param name="MeshUploads">Meshes given a GPU copy (new, or with a changed layout).</param>
/// <param name="MeshRewrites">Meshes whose copy's vertices were rewritten in place (an effect's, every frame it moves).</param>
/// <param name="TextureLoads">Textures and render targets put on the GPU.</param>
/// <param name="ProgramCompiles">Shader programs compiled (a material's, or a skinning variant).</param>
/// <param name="SkinCopies">Copies made for a skinned renderer's vertices moved on the CPU.</param>
/// <param name="UiTextureUploads">UI textures uploaded whole: a picture's first draw, a glyph atlas that gained characters.</param>
public readonly record struct GpuWork(int MeshUploads, int MeshRewrites, int TextureLoads, int ProgramCompiles, int SkinCopies, int UiTextureUploads)
{
    /// <summary>Everything a steady frame does not do: all but the in-place rewrites.</summary>
    public int Made => MeshUploads + TextureLoads + ProgramCompiles + SkinCopies + UiTextureUploads;
}
