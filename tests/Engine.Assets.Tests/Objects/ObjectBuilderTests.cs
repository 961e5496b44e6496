/*
 * Builds trees of object specs with ObjectBuilder.BuildAll and checks two things: the order in
 * which components get OnCreated, with their fields already set, and how closely components of one
 * type lie in memory. The recorder components append to one static list, which the constructor
 * empties before a test. Small helpers make the specs and read an object's address.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Assets.Tests;

/// <summary>Building scene objects from specs: order of callbacks, field values and where components land in memory.</summary>
public sealed class ObjectBuilderTests : IDisposable
{
    private static readonly List<string> Calls = [];

    public ObjectBuilderTests()
    {
        EngineLoop.Reset();
        Calls.Clear();
    }

    public void Dispose() => EngineLoop.Reset();

    public class Recorder : Component
    {
        public string Label = "";

        /// <summary>
        /// The label is read inside the callback, so an entry such as "Recorder 1 on A" shows that
        /// the field was set before OnCreated ran.
        /// </summary>
        protected override void OnCreated() => Calls.Add($"{GetType().Name} {Label} on {Name}");
    }

    public sealed class OtherRecorder : Recorder;

    [Fact]
    public void Several_roots_are_built_in_order_with_their_fields_and_created_object_by_object()
    {
        // The two kinds alternate, in opposite order on A and B, so creating all components of one
        // type first would give another sequence.
        var roots = new[]
        {
            Spec("A", [Recording<Recorder>("1"), Recording<OtherRecorder>("2")], Spec("A.child", [Recording<Recorder>("3")])),
            Spec("B", [Recording<OtherRecorder>("4"), Recording<Recorder>("5")]),
        };

        var built = ObjectBuilder.BuildAll(roots);

        Assert.Equal(["A", "B"], built.Select(o => o.Name));
        Assert.Equal("A.child", built[0].Transform.GetChild(0).SceneObject.Name);
        Assert.Equal(new Vector3(1, 2, 3), built[1].Transform.LocalPosition);
        Assert.Equal(
            ["Recorder 1 on A", "OtherRecorder 2 on A", "Recorder 3 on A.child", "OtherRecorder 4 on B", "Recorder 5 on B"],
            Calls);
    }

    [Fact]
    public void Components_of_one_kind_lie_side_by_side_in_memory()
    {
        var roots = Enumerable.Range(0, 64)
            .Select(i => Spec($"Thing {i}", [new ComponentSpec(typeof(MeshFilter), true, []), Recording<Recorder>($"{i}")]))
            .ToArray();

        // No collection may move the objects between their making and the reading of their addresses.
        Assert.True(GC.TryStartNoGCRegion(16 << 20));
        try
        {
            var built = ObjectBuilder.BuildAll(roots);
            var addresses = built.Select(o => AddressOf(o.GetComponent<Recorder>()!)).ToArray();
            var gaps = addresses.Zip(addresses.Skip(1), (a, b) => b - a).ToArray();

            // Neighbours, bar a step where the allocator moves on to its next block of memory.
            Assert.All(gaps, gap => Assert.True(gap > 0, $"out of order by {gap} B"));
            // 64 objects give 63 gaps, of which at least 61 must be 128 bytes or less.
            Assert.True(gaps.Count(gap => gap <= 128) >= gaps.Length - 2, $"gaps: {string.Join(", ", gaps)}");
        }
        finally
        {
            GC.EndNoGCRegion();
        }
    }

    /// <summary>
    /// Reinterprets the reference itself as a number. The result holds only until the collector
    /// moves the object, hence the no-GC region around its use.
    /// </summary>
    private static nint AddressOf(Component component) => Unsafe.As<Component, nint>(ref component);

    private static ComponentSpec Recording<T>(string label) where T : Recorder =>
        new(typeof(T), true, [(typeof(Recorder).GetField(nameof(Recorder.Label), BindingFlags.Public | BindingFlags.Instance)!, label)]);

    /// <summary>
    /// Only the name "B" gets a position other than zero, which the first test reads back.
    /// </summary>
    private static ObjectSpec Spec(string name, ComponentSpec[] components, params ObjectSpec[] children) =>
        new(name, true, Layers.Default, Tags.Untagged, name == "B" ? new Vector3(1, 2, 3) : Vector3.Zero, Vector3.Zero, Vector3.One, components, children);
}
