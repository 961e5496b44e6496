using System.Diagnostics;
using System.Globalization;
using Engine;
using RenderBench;

// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/RenderBench [frames per round]
// Interleaved rounds of both sides in one window, so both see the same machine state; the plain
// Raylib-cs side is the practical limit, and the result is our median frame time over its.
var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var f) ? f : 150;
const int Rounds = 4, Warmup = 20;

using var backend = new RaylibBackend();
var loop = new EngineLoop(backend);
loop.Open(new WindowSettings("render bench", BenchScene.Width, BenchScene.Height, Resizable: false, TargetFrameRate: 0));
var engine = new EngineSide(loop);
var plain = new PlainSide();
var ours = new List<double>();
var theirs = new List<double>();

for (var round = 0; round < Rounds; round++)
{
    engine.Pause(false);
    Measure(engine.Frame, ours);
    engine.Pause(true);
    Measure(plain.Frame, theirs);
}

var ratio = Median(ours) / Median(theirs);
Console.WriteLine($"Frame time over {ours.Count} frames each, {BenchScene.Columns * BenchScene.Rows} lit spheres of {BenchScene.Sphere.IndexCount(0) / 3} triangles, {BenchScene.Width}x{BenchScene.Height} half-float target, on {SceneRendering.Device!.Name}:");
Console.WriteLine($"  renderer   median {Median(ours):F2} ms  p10 {Percentile(ours, 0.1):F2}  p90 {Percentile(ours, 0.9):F2}");
Console.WriteLine($"  plain      median {Median(theirs):F2} ms  p10 {Percentile(theirs, 0.1):F2}  p90 {Percentile(theirs, 0.9):F2}");
Console.WriteLine($"  ratio      {ratio:F3} (renderer / plain Raylib-cs)");
return 0;

void Measure(Action frame, List<double> into)
{
    for (var i = 0; i < Warmup; i++)
        frame();
    for (var i = 0; i < frames; i++)
    {
        var start = Stopwatch.GetTimestamp();
        frame();
        into.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}

static double Median(List<double> values) => Percentile(values, 0.5);

static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToArray();
    return sorted[(int)Math.Clamp(Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
}
