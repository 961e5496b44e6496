/*
 * Poses the same skeletons by two routes, with matching inputs so that the two times can be
 * compared. Key supplies the animation values and Parent the hierarchy to both set-ups:
 * SetUpEngine packs them into curves, a clip and scene objects, while SetUpPlain lays them out as
 * flat arrays. Each set-up runs only for the benchmark it targets, so the other side's fields stay
 * empty. Both frames advance every character by 1/60 s and keep that progress between invocations,
 * so successive calls sample different poses.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One frame of CPU work for 100 skinned characters of 30 bones playing a one-second clip (31 keys on position
/// and rotation of every bone): the engine's animator sampling the clip onto the bones and the renderers turning
/// them into skin matrices, against a plain loop over arrays sampling the same keys, building the local and world
/// matrices and multiplying in the bind poses. Neither side works out posed bounds: the renderer does that only
/// when culling asks.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkSkinning
{
    private const int Characters = 100;
    private const int Bones = 30;
    private const int Keys = 31;
    private readonly List<(Animator Animator, SkinnedMeshRenderer Renderer)> _engine = [];
    private float[] _times = [];
    /// <summary>
    /// Indexed by bone, then channel, then key; channels follow the order of _properties.
    /// </summary>
    private float[][][] _channels = [];
    private int[] _parents = [];
    private Matrix4x4[] _bindPoses = [];
    /// <summary>
    /// Seconds played per character. PlainFrame adds to it on every call and wraps only the sampled
    /// time.
    /// </summary>
    private float[] _clock = [];
    private Matrix4x4[][] _world = [];
    private Matrix4x4[][] _skin = [];

    // Bone i hangs under bone (i - 1) / 2: a tree seven levels deep.
    private static int Parent(int bone) => bone == 0 ? -1 : (bone - 1) / 2;

    /// <summary>
    /// Channels 0 to 2 are position and 3 to 6 rotation. The offset of 1 on channel 6 keeps w
    /// between 0.8 and 1.2, so the quaternion never has zero length, though it is not unit length
    /// either.
    /// </summary>
    private static float Key(int bone, int channel, int key) => channel switch
    {
        < 3 => MathF.Sin(key * 0.2f + bone + channel) * 0.1f + (channel == 1 ? 0.5f : 0f),
        _ => MathF.Cos(key * 0.1f + bone * 0.3f + channel) * 0.2f + (channel == 6 ? 1f : 0f),
    };

    /// <summary>
    /// The order must match the channel numbers Key switches on, since curves are created by index.
    /// </summary>
    private static readonly string[] _properties = ["position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z", "rotation.w"];

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetUpEngine()
    {
        EngineLoop.Reset();
        SceneRendering.UseDevice(new HeadlessRenderDevice { Recording = false });
        var curves = new List<AnimationCurve>();
        var paths = new string[Bones];
        for (var b = 0; b < Bones; b++)
        {
            // A parent's index is lower than its child's, so its path is already built: bone 3
            // becomes "b0/b1/b3". The bone objects below must nest under the same names.
            paths[b] = Parent(b) < 0 ? "b0" : paths[Parent(b)] + "/b" + b;
            for (var c = 0; c < 7; c++)
                curves.Add(new AnimationCurve(paths[b], _properties[c], [.. Enumerable.Range(0, Keys).Select(k => (k / 30f, Key(b, c, k)))]));
        }
        var clip = new AnimationClip("walk", 1, 30, true, curves, []);
        var controller = new AnimationController("c", "walk", [new AnimationState("walk", clip, 1)], [], new Dictionary<string, float>());
        var mesh = new Mesh("Body", [.. Enumerable.Range(0, Bones).Select(b => new Vector3(0, b * 0.1f, 0))], null, null, [])
        {
            // Each bind pose undoes the height of its bone's vertex: vertex 10 sits at y = 1 and
            // its matrix moves it down by 1.
            BindPoses = [.. Enumerable.Range(0, Bones).Select(b => Matrix4x4.CreateTranslation(0, -b * 0.1f, 0))],
            BoneNames = [.. Enumerable.Range(0, Bones).Select(b => "b" + b)],
            BoneIndices = [.. Enumerable.Range(0, Bones).Select(b => new Vector4(b, 0, 0, 0))],
            BoneWeights = [.. Enumerable.Repeat(Vector4.UnitX, Bones)],
        };
        for (var i = 0; i < Characters; i++)
        {
            var root = new SceneObject("Character");
            root.Transform.Position = new Vector3(i % 10 * 2, 0, i / 10 * 2);
            var animator = root.AddComponent<Animator>();
            animator.Controller = controller;
            var bones = new Transform[Bones];
            for (var b = 0; b < Bones; b++)
            {
                bones[b] = new SceneObject("b" + b).Transform;
                bones[b].SetParent(Parent(b) < 0 ? root.Transform : bones[Parent(b)], keepWorldPlacement: false);
            }
            var renderer = root.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh;
            renderer.Bones = bones;
            // Staggers the characters over the first 0.3 s, so character 50 starts at 0.15 s;
            // _clock gets the same offsets.
            animator.Update(0.3f * i / Characters);
            _engine.Add((animator, renderer));
        }
    }

    [GlobalSetup(Target = nameof(PlainFrame))]
    public void SetUpPlain()
    {
        _times = [.. Enumerable.Range(0, Keys).Select(k => k / 30f)];
        _channels = [.. Enumerable.Range(0, Bones).Select(b => Enumerable.Range(0, 7).Select(c => Enumerable.Range(0, Keys).Select(k => Key(b, c, k)).ToArray()).ToArray())];
        _parents = [.. Enumerable.Range(0, Bones).Select(Parent)];
        _bindPoses = [.. Enumerable.Range(0, Bones).Select(b => Matrix4x4.CreateTranslation(0, -b * 0.1f, 0))];
        _clock = [.. Enumerable.Range(0, Characters).Select(i => 0.3f * i / Characters)];
        _world = [.. Enumerable.Range(0, Characters).Select(_ => new Matrix4x4[Bones])];
        _skin = [.. Enumerable.Range(0, Characters).Select(_ => new Matrix4x4[Bones])];
    }

    [Benchmark]
    public float EngineFrame()
    {
        var sum = 0f;
        foreach (var (animator, renderer) in _engine)
        {
            animator.Update(1f / 60);
            renderer.UpdateSkin(force: true);
            // Returning a value that depends on the matrices keeps the work from being optimised
            // away.
            sum += renderer.SkinMatrices[Bones - 1].M42;
        }
        return sum;
    }

    [Benchmark(Baseline = true)]
    public float PlainFrame()
    {
        var sum = 0f;
        for (var i = 0; i < Characters; i++)
        {
            var t = (_clock[i] += 1f / 60) % 1f;
            // One search per character is enough because all channels share the same key times.
            var (lo, hi, f) = Span(t);
            var world = _world[i];
            var skin = _skin[i];
            var root = Matrix4x4.CreateTranslation(i % 10 * 2, 0, i / 10 * 2);
            Matrix4x4.Invert(root, out var toRoot);
            for (var b = 0; b < Bones; b++)
            {
                var c = _channels[b];
                var p = new Vector3(Lerp(c[0], lo, hi, f), Lerp(c[1], lo, hi, f), Lerp(c[2], lo, hi, f));
                // Blending components one by one does not preserve length, so the result is
                // normalised before it becomes a rotation.
                var q = Quaternion.Normalize(new Quaternion(Lerp(c[3], lo, hi, f), Lerp(c[4], lo, hi, f), Lerp(c[5], lo, hi, f), Lerp(c[6], lo, hi, f)));
                var local = Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
                // Reads the parent's matrix from this same pass, which works only while parents
                // come before children.
                world[b] = local * (_parents[b] < 0 ? root : world[_parents[b]]);
                // With row vectors this applies left to right: mesh to bone, bone to world, then
                // world back to the character's root.
                skin[b] = _bindPoses[b] * world[b] * toRoot;
            }
            sum += skin[Bones - 1].M42;
        }
        return sum;
    }

    /// <summary>
    /// Finds the neighbouring keys by bisection and the fraction between them. Needs at least two
    /// ascending times, with t inside their range. For t = 0.51 the bounds narrow from (0, 30) to
    /// (15, 16), and the fraction is about 0.3.
    /// </summary>
    private (int Lo, int Hi, float F) Span(float t)
    {
        int lo = 0, hi = _times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_times[mid] <= t)
                lo = mid;
            else
                hi = mid;
        }
        return (lo, hi, (t - _times[lo]) / (_times[hi] - _times[lo]));
    }

    private static float Lerp(float[] values, int lo, int hi, float f) => values[lo] + (values[hi] - values[lo]) * f;
}
