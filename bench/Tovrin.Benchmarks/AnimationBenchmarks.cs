using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tovrin.ContentBuilder.Actors;
using Tovrin.Engine;
using static Raylib_cs.Raylib;

namespace Tovrin.Benchmarks;

/// <summary>
/// The CPU side of one frame of 30 animated characters (the demo humanoid's body, about 3,000 vertices on 30 bones)
/// : the engine's animators sampling their clips, blending the characters that are mid-cross-fade (a third of them
/// at any time) and making each skinned renderer's bone matrices, against raylib's <c>UpdateModelAnimation</c> on
/// the same model, which poses the bones and skins the vertices on the CPU and uploads them, per character and
/// frame, without blending (its bone posing alone is timed too). The engine's frame allocates nothing; the vertices
/// are moved on the GPU.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private const int Count = 30;
    private const float FrameTime = 1f / 30f;

    private readonly List<Animator> m_animators = [];
    private readonly List<SkinnedMeshRenderer> m_renderers = [];
    private readonly List<Model> m_models = [];
    private WindowHost? m_host;
    private unsafe ModelAnimation* m_rayAnimations;
    private int m_rayAnimationCount;
    private int m_rayRun;
    private int m_frame;
    private string? m_file;

    [GlobalSetup]
    public unsafe void Setup()
    {
        // raylib's skinning uploads the moved vertices, so it needs a GL context: a small window as the render suite has.
        m_host = new WindowHost(new WindowOptions { Width = 256, Height = 144, Resizable = false });
        if (!m_host.Open())
        {
            throw new InvalidOperationException("the animation benchmark needs a display (scripts/bench runs it under Xvfb)");
        }

        var rig = DemoRigs.Humanoid(DemoGender.Male);
        var body = DemoModels.Body(rig, DemoOccupation.Sword, DemoGender.Male, detailed: true);
        var clips = DemoClips.Humanoid(rig, DemoOccupation.Sword).Where(c => c.Name is DemoClips.Stand or DemoClips.Run or DemoClips.Attack).ToList();

        var skeleton = GltfAnimationReader.ReadSkeleton(rig.Name, ActorGlbWriter.Skeleton(rig));
        var mesh = MeshReader.Read("body", ActorGlbWriter.SkinnedMesh(rig, body, "body"));
        var controller = new AnimatorController("bench", [new AnimatorControllerLayer("Base Layer",
            [.. clips.Select(c => new AnimatorState(c.Name, GltfAnimationReader.ReadClip(c.Name, ActorGlbWriter.Clip(rig, c))))])]);
        for (int i = 0; i < Count; i++)
        {
            var model = new SceneObject("character" + i);
            model.Transform.Position = new Vector3(i % 6, 0f, i / 6);
            var bones = skeleton.CreateHierarchy(model.Transform);
            var animator = model.AddComponent<Animator>();
            animator.Skeleton = skeleton;
            animator.RuntimeController = controller;
            animator.PlayInFixedTime(DemoClips.Run, 0, i * 0.05f);
            var renderer = model.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh;
            renderer.Bones = [.. mesh.BoneNames.ToArray().Select(n => bones[skeleton.IndexOf(n)])];
            m_animators.Add(animator);
            m_renderers.Add(renderer);
        }

        // The baseline: the same body and clips in one file, loaded once per character as raylib loads a model.
        m_file = Path.Combine(Path.GetTempPath(), $"tovrin-bench-{Environment.ProcessId}.glb");
        File.WriteAllBytes(m_file, ActorGlbWriter.AnimatedModel(rig, body, "body", clips));
        for (int i = 0; i < Count; i++)
        {
            m_models.Add(LoadModel(m_file));
        }

        int count = 0;
        m_rayAnimations = LoadModelAnimations(m_file, ref count);
        m_rayAnimationCount = count;
        m_rayRun = clips.FindIndex(c => c.Name == DemoClips.Run);
        if (m_models[0].MeshCount == 0 || m_models[0].BoneCount != rig.Bones.Count || count != clips.Count)
        {
            throw new InvalidOperationException($"raylib read the model as {m_models[0].MeshCount} meshes, {m_models[0].BoneCount} bones, {count} clips");
        }

        // Warm both: the animators bind their clips and size their buffers on the first frames.
        for (int i = 0; i < 40; i++)
        {
            EngineFrame();
            RaylibFrame();
        }

        // Timing animators that do nothing would prove nothing: all of them step and the matrices move.
        var before = m_renderers[0].SkinMatrices.ToArray();
        EngineFrame();
        if (AnimationSystem.AnimatorCount != Count || before.SequenceEqual(m_renderers[0].SkinMatrices.ToArray()))
        {
            throw new InvalidOperationException($"{AnimationSystem.AnimatorCount} animators stepped; the pose did not move");
        }
    }

    [GlobalCleanup]
    public unsafe void Cleanup()
    {
        UnloadModelAnimations(m_rayAnimations, m_rayAnimationCount);
        foreach (var model in m_models)
        {
            UnloadModel(model);
        }

        m_host?.Dispose();
        if (m_file is not null)
        {
            File.Delete(m_file);
        }
    }

    [Benchmark(Baseline = true)]
    public void RaylibUpdateModelAnimation() => RaylibFrame();

    /// <summary>raylib's bone posing alone (what its GPU skinning path runs on the CPU), for reference.</summary>
    [Benchmark]
    public unsafe void RaylibUpdateModelAnimationBones()
    {
        m_frame++;
        var run = m_rayAnimations[m_rayRun];
        for (int i = 0; i < m_models.Count; i++)
        {
            UpdateModelAnimationBones(m_models[i], run, (m_frame + (i * 3)) % run.FrameCount);
        }
    }

    [Benchmark]
    public void EngineAnimatorsAndSkinMatrices() => EngineFrame();

    private void EngineFrame()
    {
        m_frame++;
        for (int i = 0; i < m_animators.Count; i++)
        {
            // Every 12 frames each character turns between running and standing with a 0.3 s cross-fade, at its own
            // phase: 9 of every 12 frames blend two clips.
            if ((m_frame + i) % 12 == 0)
            {
                m_animators[i].CrossFadeInFixedTime((m_frame / 12) % 2 == 0 ? DemoClips.Stand : DemoClips.Run, 0.3f);
            }
        }

        AnimationSystem.Update(FrameTime);
        for (int i = 0; i < m_renderers.Count; i++)
        {
            m_renderers[i].UpdateSkinMatrices();
        }
    }

    private unsafe void RaylibFrame()
    {
        m_frame++;
        var run = m_rayAnimations[m_rayRun];
        for (int i = 0; i < m_models.Count; i++)
        {
            UpdateModelAnimation(m_models[i], run, (m_frame + (i * 3)) % run.FrameCount);
        }
    }
}
