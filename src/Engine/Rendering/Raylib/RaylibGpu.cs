using System.Numerics;
using Raylib_cs;

namespace Tovrin.Engine;

/// <summary>A mesh's vertex array and buffers on the GPU.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint[] Buffers = [];
    public int Version;
    public int LayoutVersion;
    public int LastUsedFrame;

    /// <summary>Counts the uploads (GL may hand a freed array's id to the next one).</summary>
    public int Uploads;

    /// <summary>How many of the four bone slots the vertices use (the last slot with a weight, counted from one); four
    /// for a mesh without weights, whose slots read GL's defaults.</summary>
    public int SkinSlots = 4;
}

/// <summary>
/// A skinned renderer's own copy of its mesh with the vertices moved on the CPU: positions and normals of its own, the
/// mesh copy's texture coordinates, colours and indices shared. Its vertices are in the world: drawn by the skinning
/// program's unskinned variant with an identity placement.
/// </summary>
internal sealed class GpuSkin
{
    public uint Vao;
    public uint Positions;
    public uint Normals;

    /// <summary>The mesh copy whose streams this one shares, at its upload count (null before the first build).</summary>
    public GpuMesh? MeshCopy;
    public int MeshUploads;
    public Mesh? Mesh;
    public int MeshVersion = -1;

    /// <summary>The renderer's skinning matrices (<see cref="SkinnedMeshRenderer.SkinStamp"/>) the vertices were moved by.</summary>
    public int Stamp = -1;
    public int Slots = 4;

    /// <summary>The skin matrices in the world, the renderer's placement folded in (the palette the vertex stage takes).</summary>
    public Matrix4x4[] Palette = [];
    public Vector3[] MovedPositions = [];
    public Vector3[] MovedNormals = [];
    public int LastUsedFrame;
}

/// <summary>A texture on the GPU: a picture, or a render target with its framebuffer.</summary>
internal sealed class GpuTexture
{
    public Raylib_cs.Texture2D Texture;
    public RenderTexture2D Target;
    public bool IsTarget;
    public bool Failed;
    public int LastUsedFrame;
}

/// <summary>A compiled shader variant with its uniform locations, looked up once per property and kept.</summary>
internal sealed class GpuProgram
{
    private int[] m_locations = [];

    public Raylib_cs.Shader Shader;
    public bool Failed;
    public int Version;

    /// <summary>The camera pass whose per-camera uniforms (view, light, fog) this program holds.</summary>
    public int PassStamp = -1;
    public int LastUsedFrame;
    public int Mvp = -1;
    public int Model = -1;
    public int Normal = -1;
    public int View = -1;
    public int ViewPosition = -1;
    public int ViewProjection = -1;
    public int LightDirection = -1;
    public int LightColor = -1;
    public int Ambient = -1;
    public int FogParams = -1;
    public int FogColor = -1;
    public int Texture0 = -1;
    public int ColDiffuse = -1;
    public int BoneMatrices = -1;
    public int BoneCount = -1;

    /// <summary>
    /// For a skinning shader that has variants by bone slots used, those compiled so far (0, 1 and 2 slots); null
    /// for other programs and for the variants themselves.
    /// </summary>
    public GpuProgram?[]? SkinVariants;

    /// <summary>The material application whose values this program holds (the renderer's count of them).</summary>
    public int MaterialStamp = -1;

    /// <summary>Uniforms a material or the global state set since the last material change, to put back to defaults.</summary>
    public List<(int Location, ShaderPropertyKind Kind, int Id)> Touched = [];

    // What each uniform location holds as last sent (up to a matrix's 64 bytes), and which are known; a count of
    // forgetting that differs from the renderer's means something else drew with this program since.
    private const int MostHeldLocations = 1024;
    private Matrix4x4[] m_held = [];
    private bool[] m_known = [];
    public int HeldGeneration;

    /// <summary>
    /// Whether the uniform at <paramref name="location"/> already holds these bytes; if not, they are noted as held
    /// (the caller sends them).
    /// </summary>
    public unsafe bool Holds(int location, void* value, int bytes, int generation)
    {
        if (HeldGeneration != generation)
        {
            HeldGeneration = generation;
            Array.Clear(m_known);
        }

        if ((uint)location >= MostHeldLocations || bytes > sizeof(Matrix4x4))
        {
            return false;
        }

        if (location >= m_held.Length)
        {
            var size = Math.Min(MostHeldLocations, Math.Max(location + 8, m_held.Length * 2));
            Array.Resize(ref m_held, size);
            Array.Resize(ref m_known, size);
        }

        var held = new Span<byte>(System.Runtime.CompilerServices.Unsafe.AsPointer(ref m_held[location]), bytes);
        var given = new ReadOnlySpan<byte>(value, bytes);
        if (m_known[location] && given.SequenceEqual(held))
        {
            return true;
        }

        given.CopyTo(held);
        m_known[location] = true;
        return false;
    }

    public unsafe int Location(int propertyId)
    {
        if (propertyId >= m_locations.Length)
        {
            var old = m_locations.Length;
            Array.Resize(ref m_locations, Math.Max(propertyId + 16, old * 2));
            m_locations.AsSpan(old).Fill(int.MinValue);
        }

        var location = m_locations[propertyId];
        if (location == int.MinValue)
        {
            location = Failed ? -1 : Raylib.GetShaderLocation(Shader, ShaderPropertyIds.NameOf(propertyId));
            m_locations[propertyId] = location;
        }

        return location;
    }
}

/// <summary>
/// The GPU copies of meshes, textures and shader variants, made on first draw and kept while they are used. A copy
/// unused for <see cref="EvictAfterFrames"/> frames, or whose source was unloaded, is freed; the CPU copy stays, so
/// it comes back when drawn again. Main thread (the GL thread) only.
/// </summary>
internal sealed class RaylibGpu : IDisposable
{
    public const int EvictAfterFrames = 600;

    /// <summary>The vertex inputs of bone slots and weights (raylib's defaults, fixed in the skinning shader).</summary>
    public const uint BoneIdsLocation = 6;
    public const uint BoneWeightsLocation = 7;
    private const int EvictEvery = 120;

    private readonly Dictionary<Mesh, GpuMesh> m_meshes = new(ReferenceEqualityComparer.Instance);
    private Vector4[] m_scratch = [];
    private readonly Dictionary<Texture, GpuTexture> m_textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Shader Shader, string Keywords), GpuProgram> m_programs = [];
    private readonly List<string> m_variantKeywords = [];
    private readonly Dictionary<Material, (GpuProgram Program, int KeywordVersion, int ShaderVersion, Shader Shader)> m_materialPrograms = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> m_evictMeshes = [];
    private readonly List<Texture> m_evictTextures = [];
    private readonly List<Material> m_evictMaterials = [];
    private readonly Dictionary<SkinnedMeshRenderer, GpuSkin> m_skins = new(ReferenceEqualityComparer.Instance);
    private readonly List<SkinnedMeshRenderer> m_evictSkins = [];

    // Copies of renderers gone, kept for the next ones (a character that comes and goes leaves no garbage).
    private readonly List<GpuSkin> m_spareSkins = [];
    private const int MostSpareSkins = 64;
    private int m_frame;

    // What was made on the GPU since the backend last took the counts (see GpuWork).
    private int m_meshUploads;
    private int m_meshRewrites;
    private int m_textureLoads;
    private int m_programCompiles;
    private int m_skinCopies;

    /// <summary>What was made since the last take, with the UI's uploads the caller counted; the counts start again.</summary>
    public GpuWork TakeWork(int uiTextureUploads)
    {
        var work = new GpuWork(m_meshUploads, m_meshRewrites, m_textureLoads, m_programCompiles, m_skinCopies, uiTextureUploads);
        (m_meshUploads, m_meshRewrites, m_textureLoads, m_programCompiles, m_skinCopies) = (0, 0, 0, 0, 0);
        return work;
    }

    public int MeshCount => m_meshes.Count;

    public int TextureCount => m_textures.Count;

    /// <summary>Skinned renderers with a copy of their moved vertices.</summary>
    public int SkinCount => m_skins.Count;

    /// <summary>
    /// The bytes of the GPU copies held now: textures and render targets (four bytes a texel, a third more with
    /// mipmaps, a depth buffer beside a target), and meshes with every stream they were given plus the streams of
    /// vertices moved on the CPU. Where the driver rasterises in software these live in the process's own memory.
    /// </summary>
    public (long Textures, long Meshes) Bytes()
    {
        long textures = 0;
        foreach (var gpu in m_textures.Values)
        {
            if (gpu.Texture.Id == 0)
            {
                continue;
            }

            long texels = (long)gpu.Texture.Width * gpu.Texture.Height;
            textures += gpu.Texture.Mipmaps > 1 ? texels * 4 * 4 / 3 : texels * 4;
            if (gpu.IsTarget)
            {
                textures += texels * 4;
            }
        }

        long meshes = 0;
        foreach (var (mesh, gpu) in m_meshes)
        {
            if (gpu.Vao != 0)
            {
                meshes += ((long)mesh.VertexCount * (12 + 8 + 12 + 4 + (mesh.HasSkin ? 4 + 16 : 0))) + ((long)mesh.IndexCount * sizeof(ushort));
            }
        }

        foreach (var skin in m_skins.Values)
        {
            if (skin.Vao != 0 && skin.Mesh is { } moved)
            {
                meshes += (long)moved.VertexCount * (12 + 12);
            }
        }

        return (textures, meshes);
    }

    public void BeginFrame()
    {
        m_frame++;
        if (m_frame % EvictEvery == 0)
        {
            Evict();
        }
    }

    public GpuMesh? Mesh(Mesh mesh)
    {
        if (m_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version != mesh.Version)
            {
                if (gpu.Vao != 0 && gpu.LayoutVersion == mesh.LayoutVersion)
                {
                    Rewrite(mesh, gpu);
                    m_meshRewrites++;
                }
                else
                {
                    Free(gpu);
                    Upload(mesh, gpu);
                }
            }
        }
        else
        {
            gpu = new GpuMesh();
            Upload(mesh, gpu);
            m_meshes.Add(mesh, gpu);
        }

        gpu.LastUsedFrame = m_frame;
        return gpu.Vao == 0 ? null : gpu;
    }

    /// <summary>
    /// The renderer's copy for vertices moved on the CPU, its array made or made again when the mesh copy it shares
    /// streams with is new; whether its vertices are due to be moved again is the caller's to judge
    /// (<see cref="GpuSkin.Stamp"/>, <see cref="GpuSkin.MeshVersion"/>).
    /// </summary>
    public GpuSkin Skin(SkinnedMeshRenderer renderer, Mesh mesh, GpuMesh gpuMesh)
    {
        if (!m_skins.TryGetValue(renderer, out var skin))
        {
            skin = Spare(mesh.VertexCount);
            m_skins.Add(renderer, skin);
        }

        skin.LastUsedFrame = m_frame;
        if (!ReferenceEquals(skin.MeshCopy, gpuMesh) || skin.MeshUploads != gpuMesh.Uploads || !ReferenceEquals(skin.Mesh, mesh)
            || skin.MovedPositions.Length != mesh.VertexCount)
        {
            Build(skin, mesh, gpuMesh);
            m_skinCopies++;
        }

        return skin;
    }

    // A spare copy whose arrays fit the vertices, else any spare, else a new one.
    private GpuSkin Spare(int vertices)
    {
        int last = m_spareSkins.Count - 1;
        if (last < 0)
        {
            return new GpuSkin();
        }

        int taken = last;
        for (int i = last; i >= 0; i--)
        {
            if (m_spareSkins[i].MovedPositions.Length == vertices)
            {
                taken = i;
                break;
            }
        }

        var skin = m_spareSkins[taken];
        m_spareSkins[taken] = m_spareSkins[last];
        m_spareSkins.RemoveAt(last);
        return skin;
    }

    /// <summary>The renderer's copy when it has one (drawn this frame after <see cref="Skin"/>).</summary>
    public GpuSkin? SkinOf(SkinnedMeshRenderer renderer) => m_skins.GetValueOrDefault(renderer);

    /// <summary>Sends the moved vertices to the copy's own buffers.</summary>
    public static unsafe void Send(GpuSkin skin)
    {
        var bytes = skin.MovedPositions.Length * sizeof(Vector3);
        fixed (Vector3* p = skin.MovedPositions)
        {
            Gl.UpdateVertexBuffer(skin.Positions, p, bytes, 0);
        }

        fixed (Vector3* n = skin.MovedNormals)
        {
            Gl.UpdateVertexBuffer(skin.Normals, n, bytes, 0);
        }
    }

    private static unsafe void Build(GpuSkin skin, Mesh mesh, GpuMesh gpuMesh)
    {
        Free(skin);
        var count = mesh.VertexCount;
        if (skin.MovedPositions.Length != count)
        {
            skin.MovedPositions = new Vector3[count];
            skin.MovedNormals = new Vector3[count];
        }

        skin.Mesh = mesh;
        skin.MeshCopy = gpuMesh;
        skin.MeshUploads = gpuMesh.Uploads;
        skin.MeshVersion = -1;
        skin.Stamp = -1;
        skin.Slots = gpuMesh.SkinSlots;
        var bytes = count * sizeof(Vector3);
        skin.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(skin.Vao);
        skin.Positions = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        Share(gpuMesh.Buffers[1], 1, 2, Rlgl.FLOAT, false);
        skin.Normals = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        Share(gpuMesh.Buffers[3], 3, 4, Rlgl.UNSIGNED_BYTE, true);
        Rlgl.EnableVertexBufferElement(gpuMesh.Buffers[4]);
        Rlgl.DisableVertexArray();
    }

    // Points an attribute of the bound array at a buffer of the mesh copy.
    private static void Share(uint buffer, uint index, int components, int type, bool normalized)
    {
        Rlgl.EnableVertexBuffer(buffer);
        Rlgl.SetVertexAttribute(index, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
    }

    /// <summary>The GL id to sample for a texture; the default white one when it cannot be had.</summary>
    public uint TextureId(Texture? texture)
    {
        if (texture is null || texture.IsUnloaded)
        {
            return Rlgl.GetTextureIdDefault();
        }

        var gpu = Texture(texture);
        return gpu is null || gpu.Failed ? Rlgl.GetTextureIdDefault() : gpu.Texture.Id;
    }

    public GpuTexture? Texture(Texture texture)
    {
        if (!m_textures.TryGetValue(texture, out var gpu))
        {
            gpu = Load(texture);
            m_textureLoads++;
            m_textures.Add(texture, gpu);
        }

        gpu.LastUsedFrame = m_frame;
        return gpu;
    }

    /// <summary>The program for a material's shader and keywords, compiled on first use; null when it does not compile.</summary>
    public GpuProgram? Program(Material material)
    {
        // The quality settings may put a cheaper shader in the material's one's place.
        var shader = material.Shader?.InForce();
        if (shader is null)
        {
            return null;
        }

        if (m_materialPrograms.TryGetValue(material, out var cached) && cached.KeywordVersion == material.KeywordVersion
            && ReferenceEquals(cached.Shader, shader) && cached.ShaderVersion == shader.Version && cached.Program.Version == shader.Version)
        {
            cached.Program.LastUsedFrame = m_frame;
            return cached.Program.Failed ? null : cached.Program;
        }

        var keywords = string.Join(' ', material.ShaderKeywords);
        if (!m_programs.TryGetValue((shader, keywords), out var program) || program.Version != shader.Version)
        {
            if (program is not null)
            {
                Free(program);
            }

            program = Compile(shader, material.ShaderKeywords);
            m_programCompiles++;
            m_programs[(shader, keywords)] = program;
        }

        m_materialPrograms[material] = (program, material.KeywordVersion, shader.Version, shader);
        program.LastUsedFrame = m_frame;
        return program.Failed ? null : program;
    }

    /// <summary>
    /// The variant of a material's skinning program for meshes using <paramref name="slots"/> bone slots (0 draws
    /// unskinned), compiled on first use; the program itself for four slots, or when the variant does not compile.
    /// </summary>
    public GpuProgram SkinVariant(GpuProgram program, Material material, int slots)
    {
        var variants = program.SkinVariants;
        if (variants is null || (uint)slots >= (uint)variants.Length || material.Shader is not { } shader)
        {
            return program;
        }

        if (variants[slots] is not { } variant)
        {
            m_variantKeywords.Clear();
            m_variantKeywords.AddRange(material.ShaderKeywords);
            m_variantKeywords.Add(SkinKeywords[slots]);
            variant = Compile(shader, m_variantKeywords, variants: false);
            m_programCompiles++;
            variants[slots] = variant;
        }

        variant.LastUsedFrame = m_frame;
        return variant.Failed ? program : variant;
    }

    /// <summary>The keywords of the skinning variants by bone slots used.</summary>
    [ProcessWide("the variants' fixed keyword texts, never written")]
    public static readonly string[] SkinKeywords = ["TOVRIN_SKIN_0", "TOVRIN_SKIN_1", "TOVRIN_SKIN_2"];

    public void Dispose()
    {
        foreach (var gpu in m_meshes.Values)
        {
            Free(gpu);
        }

        foreach (var gpu in m_textures.Values)
        {
            Free(gpu);
        }

        foreach (var program in m_programs.Values)
        {
            Free(program);
        }

        foreach (var skin in m_skins.Values)
        {
            Free(skin);
        }

        m_skins.Clear();
        m_meshes.Clear();
        m_textures.Clear();
        m_programs.Clear();
        m_materialPrograms.Clear();
    }

    /// <summary>Same layout, new vertices: the buffers are rewritten in place, allocating nothing.</summary>
    private static unsafe void Rewrite(Mesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        var count = mesh.VertexCount;
        Update(gpu.Buffers[0], mesh.Vertices, count);
        Update(gpu.Buffers[1], mesh.Uv, count);
        Update(gpu.Buffers[2], mesh.Normals, count);
        Update(gpu.Buffers[3], mesh.Colors, count);
    }

    // A stream the mesh does not have kept the default the upload filled in.
    private static unsafe void Update<T>(uint buffer, ReadOnlySpan<T> data, int count)
        where T : unmanaged
    {
        if (data.Length != count)
        {
            return;
        }

        fixed (T* p = data)
        {
            Gl.UpdateVertexBuffer(buffer, p, data.Length * sizeof(T), 0);
        }
    }

    private unsafe void Upload(Mesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        gpu.LayoutVersion = mesh.LayoutVersion;
        gpu.Uploads++;
        m_meshUploads++;
        gpu.SkinSlots = 4;
        var count = mesh.VertexCount;
        if (count == 0 || mesh.IndexCount == 0)
        {
            gpu.Vao = 0;
            gpu.Buffers = [];
            return;
        }

        // Every attribute gets a stream, so every shader finds its inputs: missing normals point up, missing
        // colours are white, missing texture coordinates are zero. GL copies each stream as it is loaded, so the
        // mesh's own arrays go as they are and what must be made (defaults, 16-bit indices, bone slots) is made in
        // one scratch buffer reused stream after stream: a mesh that comes and goes (an effect's) leaves no garbage.
        gpu.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.Vao);
        var streams = mesh.HasSkin ? 7 : 5;
        if (gpu.Buffers.Length != streams)
        {
            gpu.Buffers = new uint[streams];
        }

        gpu.Buffers[0] = Stream(0, mesh.Vertices, 3, Rlgl.FLOAT, false);
        gpu.Buffers[1] = Stream(1, mesh.Uv.Length == count ? mesh.Uv : Scratch(count, Vector2.Zero), 2, Rlgl.FLOAT, false);
        gpu.Buffers[2] = Stream(2, mesh.Normals.Length == count ? mesh.Normals : Scratch(count, Vector3.UnitY), 3, Rlgl.FLOAT, false);
        gpu.Buffers[3] = Stream(3, mesh.Colors.Length == count ? mesh.Colors : Scratch(count, new Color32(255, 255, 255, 255)), 4, Rlgl.UNSIGNED_BYTE, true);
        var source = mesh.Indices;
        var indices = Scratch<ushort>(mesh.IndexCount, 0);
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = (ushort)source[i];
        }

        fixed (ushort* p = indices)
        {
            gpu.Buffers[4] = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }

        if (mesh.HasSkin)
        {
            // Skinned meshes carry four bone slots (bytes, read as whole numbers) and their weights per vertex.
            var weights = mesh.BoneWeights;
            gpu.SkinSlots = SlotsUsed(weights);
            var ids = Scratch<byte>(count * 4, 0);
            for (int i = 0; i < count; i++)
            {
                var w = weights[i];
                (ids[i * 4], ids[(i * 4) + 1], ids[(i * 4) + 2], ids[(i * 4) + 3]) = (w.Index0, w.Index1, w.Index2, w.Index3);
            }

            gpu.Buffers[5] = Stream(BoneIdsLocation, ids, 4, Rlgl.UNSIGNED_BYTE, false);
            var strengths = Scratch(count, Vector4.Zero);
            for (int i = 0; i < count; i++)
            {
                var w = weights[i];
                strengths[i] = new Vector4(w.Weight0, w.Weight1, w.Weight2, w.Weight3);
            }

            gpu.Buffers[6] = Stream(BoneWeightsLocation, strengths, 4, Rlgl.FLOAT, false);
        }

        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// The bone slots the weights use: the last slot any vertex gives a weight, counted from one, and at least one (a
    /// mesh whose weights are all zero collapses under its skin as it always did).
    /// </summary>
    internal static int SlotsUsed(ReadOnlySpan<BoneWeight> weights)
    {
        var slots = 1;
        foreach (var w in weights)
        {
            var last = w.Weight3 != 0f ? 4 : w.Weight2 != 0f ? 3 : w.Weight1 != 0f ? 2 : w.Weight0 != 0f ? 1 : 0;
            if (last > slots)
            {
                slots = last;
                if (slots == 4)
                {
                    break;
                }
            }
        }

        return slots;
    }

    /// <summary>Loads one attribute's vertex buffer into the bound array and points the attribute at it.</summary>
    private static unsafe uint Stream<T>(uint index, ReadOnlySpan<T> data, int components, int type, bool normalized)
        where T : unmanaged
    {
        uint id;
        fixed (T* p = data)
        {
            id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
        }

        Rlgl.SetVertexAttribute(index, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return id;
    }

    /// <summary><paramref name="count"/> values of <paramref name="value"/> in the scratch buffer, valid until the next ask.</summary>
    private Span<T> Scratch<T>(int count, T value)
        where T : unmanaged
    {
        var bytes = count * System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        if (m_scratch.Length < bytes)
        {
            // Vector4 is the widest element: the buffer's start stays aligned for it.
            m_scratch = new Vector4[Math.Max((bytes + 15) / 16, m_scratch.Length * 2)];
        }

        var span = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector4, T>(m_scratch.AsSpan())[..count];
        span.Fill(value);
        return span;
    }

    private static unsafe GpuTexture Load(Texture texture)
    {
        var gpu = new GpuTexture();
        switch (texture)
        {
            case RenderTexture rt:
                if (rt.m_onDevice)
                {
                    rt.LoseContents();
                }

                rt.m_onDevice = true;
                gpu.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
                gpu.Texture = gpu.Target.Texture;
                gpu.IsTarget = true;
                gpu.Failed = gpu.Target.Id == 0;
                break;
            case Texture2D t2 when !t2.Png.IsEmpty:
                {
                    var png = t2.Png.ToArray();
                    var image = Raylib.LoadImageFromMemory(".png", png);
                    gpu.Failed = image.Data == null;
                    if (!gpu.Failed)
                    {
                        gpu.Texture = Raylib.LoadTextureFromImage(image);
                        Raylib.UnloadImage(image);
                    }

                    break;
                }

            case Texture2D { Pixels: { } pixels } t2:
                fixed (Color32* p = pixels)
                {
                    var image = new Image { Data = p, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu.Texture = Raylib.LoadTextureFromImage(image);
                }

                break;
            default:
                gpu.Failed = true;
                break;
        }

        if (!gpu.Failed && gpu.Texture.Id == 0)
        {
            gpu.Failed = true;
        }

        if (gpu.Failed)
        {
            Log.Error($"Texture \"{texture.Name}\" could not be put on the GPU; it samples as white");
            return gpu;
        }

        if (!gpu.IsTarget && texture.FilterMode == FilterMode.Bilinear)
        {
            Raylib.GenTextureMipmaps(ref gpu.Texture);
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }

        Raylib.SetTextureWrap(gpu.Texture, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    private static GpuProgram Compile(Shader shader, IReadOnlyList<string> keywords, bool variants = true)
    {
        var program = new GpuProgram { Version = shader.Version };
        var (vertex, fragment) = shader.Compose(keywords);
        var compiled = Raylib.LoadShaderFromMemory(vertex, fragment);

        // raylib answers a failed compile with its default shader; that one is not ours to keep.
        if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            program.Failed = true;
            shader.IsSupported = false;
            Log.Error($"Shader \"{shader.Name}\" ({(keywords.Count == 0 ? "no keywords" : string.Join(' ', keywords))}) does not compile; what uses it is not drawn");
            return program;
        }

        shader.IsSupported = true;
        program.Shader = compiled;
        program.Mvp = Raylib.GetShaderLocation(compiled, "mvp");
        program.Model = Raylib.GetShaderLocation(compiled, "matModel");
        program.Normal = Raylib.GetShaderLocation(compiled, "matNormal");
        program.View = Raylib.GetShaderLocation(compiled, "matView");
        program.ViewPosition = Raylib.GetShaderLocation(compiled, "viewPosition");
        program.ViewProjection = Raylib.GetShaderLocation(compiled, "matViewProjection");
        program.LightDirection = Raylib.GetShaderLocation(compiled, "lightDirection");
        program.LightColor = Raylib.GetShaderLocation(compiled, "lightColor");
        program.Ambient = Raylib.GetShaderLocation(compiled, "ambientColor");
        program.FogParams = Raylib.GetShaderLocation(compiled, "fogParams");
        program.FogColor = Raylib.GetShaderLocation(compiled, "fogColor");
        program.Texture0 = Raylib.GetShaderLocation(compiled, "texture0");
        program.ColDiffuse = Raylib.GetShaderLocation(compiled, "colDiffuse");
        program.BoneMatrices = Raylib.GetShaderLocation(compiled, "boneMatrices");
        program.BoneCount = Raylib.GetShaderLocation(compiled, "boneCount");
        if (variants && program.BoneMatrices >= 0 && shader.Source.Contains(SkinKeywords[1], StringComparison.Ordinal))
        {
            program.SkinVariants = new GpuProgram?[SkinKeywords.Length];
        }

        return program;
    }

    private static void Free(GpuMesh gpu)
    {
        if (gpu.Vao != 0)
        {
            Rlgl.UnloadVertexArray(gpu.Vao);
        }

        foreach (var buffer in gpu.Buffers)
        {
            if (buffer != 0)
            {
                Rlgl.UnloadVertexBuffer(buffer);
            }
        }

        // The array stays for the next upload of the same shape.
        gpu.Vao = 0;
        Array.Clear(gpu.Buffers);
    }

    private static void Free(GpuSkin skin)
    {
        if (skin.Vao != 0)
        {
            Rlgl.UnloadVertexArray(skin.Vao);
            Rlgl.UnloadVertexBuffer(skin.Positions);
            Rlgl.UnloadVertexBuffer(skin.Normals);
        }

        (skin.Vao, skin.Positions, skin.Normals, skin.MeshCopy) = (0, 0, 0, null);
    }

    private static void Free(GpuTexture gpu)
    {
        if (gpu.Failed)
        {
            return;
        }

        if (gpu.IsTarget)
        {
            Raylib.UnloadRenderTexture(gpu.Target);
        }
        else
        {
            Raylib.UnloadTexture(gpu.Texture);
        }
    }

    private static void Free(GpuProgram program)
    {
        if (!program.Failed && program.Shader.Id != 0)
        {
            Raylib.UnloadShader(program.Shader);
        }

        foreach (var variant in program.SkinVariants ?? [])
        {
            if (variant is not null)
            {
                Free(variant);
            }
        }
    }

    private void Evict()
    {
        var before = m_frame - EvictAfterFrames;
        foreach (var (mesh, gpu) in m_meshes)
        {
            if (gpu.LastUsedFrame < before || mesh.IsUnloaded)
            {
                m_evictMeshes.Add(mesh);
            }
        }

        foreach (var mesh in m_evictMeshes)
        {
            Free(m_meshes[mesh]);
            m_meshes.Remove(mesh);
        }

        foreach (var (texture, gpu) in m_textures)
        {
            if (gpu.LastUsedFrame < before || texture.IsUnloaded || texture is RenderTexture { IsReleased: true })
            {
                m_evictTextures.Add(texture);
            }
        }

        foreach (var texture in m_evictTextures)
        {
            Free(m_textures[texture]);
            m_textures.Remove(texture);
        }

        // Materials only index programs; forgetting an idle one costs a dictionary entry when it draws again.
        foreach (var (material, entry) in m_materialPrograms)
        {
            if (entry.Program.LastUsedFrame < before)
            {
                m_evictMaterials.Add(material);
            }
        }

        foreach (var material in m_evictMaterials)
        {
            m_materialPrograms.Remove(material);
        }

        foreach (var (renderer, skin) in m_skins)
        {
            if (skin.LastUsedFrame < before || renderer.IsDestroyed)
            {
                m_evictSkins.Add(renderer);
            }
        }

        foreach (var renderer in m_evictSkins)
        {
            var skin = m_skins[renderer];
            Free(skin);
            skin.Mesh = null;
            if (m_spareSkins.Count < MostSpareSkins)
            {
                m_spareSkins.Add(skin);
            }

            m_skins.Remove(renderer);
        }

        m_evictMeshes.Clear();
        m_evictSkins.Clear();
        m_evictTextures.Clear();
        m_evictMaterials.Clear();
    }
}
