using System.Diagnostics;
using System.Globalization;
using Engine;
using RenderBench;

// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/RenderBench [game] [frames per round]
// Interleaved rounds of both sides in one window, so both see the same machine state; the plain
// Raylib-cs side is the practical limit, and the result is our median frame time over its. "game" draws the
// sample game's map scene (hero, 50 monsters, 10 effects, a HUD) instead of the sphere grid, and also reports
// the engine side's main-thread CPU time per frame and its allocations per second of play at 60 frames a second.
// "ui" scrolls a virtual list of 1,000 rows of the UI toolkit against plain Raylib-cs drawing the same rows.
// "skin" plays 100 skinned characters of 30 bones against plain Raylib-cs sampling and skinning the same on the GPU.
var game = args.Length > 0 && args[0] == "game";
var ui = args.Length > 0 && args[0] == "ui";
var skin = args.Length > 0 && args[0] == "skin";
var numbers = game || ui || skin ? args.Skip(1).ToArray() : args;
var frames = numbers.Length > 0 && int.TryParse(numbers[0], CultureInfo.InvariantCulture, out var f) ? f : 150;
const int rounds = 4, warmup = 20;

using var backend = new RaylibBackend();
var loop = new EngineLoop(backend);
loop.Open(new WindowSettings("render bench", BenchScene.Width, BenchScene.Height, Resizable: false, TargetFrameRate: 0));
// Sized up front, so growing them never counts as the frames' allocations.
var ours = new List<double>(rounds * frames);
var theirs = new List<double>(rounds * frames);
if (game)
    return RunGame();
if (ui)
    return RunUi();
if (skin)
    return RunSkin();
var engine = new EngineSide(loop);
var plain = new PlainSide();

for (var round = 0; round < rounds; round++)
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

int RunGame()
{
    var engineSide = new GameEngineSide(loop);
    var plainSide = new GamePlainSide();
    long allocated = 0, cpuTicks = 0;
    for (var round = 0; round < rounds; round++)
    {
        engineSide.Pause(false);
        // Reading the CPU time allocates, so it stays outside the counted span.
        Action frame = engineSide.Frame;
        var cpu = ThreadCpuTicks();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Measure(frame, ours);
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        cpuTicks += ThreadCpuTicks() - cpu;
        engineSide.Pause(true);
        Measure(plainSide.Frame, theirs);
    }
    // Warm-up frames are inside the measured span of CPU time and allocations.
    var measured = rounds * (frames + warmup);
    var perSecond = allocated / (double)measured * 60;
    Console.WriteLine($"Frame time over {ours.Count} frames each, the game map: {engineSide.SceneryCount} objects, hero and {GameBenchScene.Monsters} monsters, {GameBenchScene.Effects} effects, {GameBenchScene.HudQuads} HUD quads, on {SceneRendering.Device!.Name}:");
    Console.WriteLine($"  engine     median {Median(ours):F2} ms  p10 {Percentile(ours, 0.1):F2}  p90 {Percentile(ours, 0.9):F2}");
    Console.WriteLine($"  plain      median {Median(theirs):F2} ms  p10 {Percentile(theirs, 0.1):F2}  p90 {Percentile(theirs, 0.9):F2}");
    Console.WriteLine($"  ratio      {Median(ours) / Median(theirs):F3} (engine / plain Raylib-cs; goal at most 1.3)");
    Console.WriteLine($"  engine main-thread CPU {cpuTicks * 10.0 / measured:F2} ms per frame; allocated {allocated / (double)measured / 1024:F1} KB per frame, {perSecond / (1024 * 1024):F3} MB per second at 60 fps (goal under 0.5)");
    return 0;
}

int RunUi()
{
    var engineSide = new UiEngineSide(loop);
    var plainSide = new UiPlainSide();
    var oursEmpty = new List<double>(rounds * frames);
    var theirsEmpty = new List<double>(rounds * frames);
    long allocated = 0, cpuTicks = 0;
    var drawCalls = 0;
    for (var round = 0; round < rounds; round++)
    {
        engineSide.Pause(false);
        for (var i = 0; i < warmup; i++)
            engineSide.Frame();
        Action frame = engineSide.Frame;
        var cpu = ThreadCpuTicks();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Measure(frame, ours);
        allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        cpuTicks += ThreadCpuTicks() - cpu;
        drawCalls = engineSide.DrawCalls;
        Measure(engineSide.EmptyFrame, oursEmpty);
        engineSide.Pause(true);
        Measure(plainSide.Frame, theirs);
        Measure(UiPlainSide.EmptyFrame, theirsEmpty);
    }
    var measured = rounds * (frames + warmup);
    var drawing = (Median(ours) - Median(oursEmpty)) / (Median(theirs) - Median(theirsEmpty));
    Console.WriteLine($"Frame time over {ours.Count} frames each, a virtual list of {UiBenchScene.Items} rows scrolling {UiBenchScene.PixelsPerFrame} px a frame, on {SceneRendering.Device!.Name}:");
    Console.WriteLine($"  ui toolkit median {Median(ours):F2} ms  p10 {Percentile(ours, 0.1):F2}  p90 {Percentile(ours, 0.9):F2}; {drawCalls} draw calls, {engineSide.Renderers} renderers");
    Console.WriteLine($"  plain      median {Median(theirs):F2} ms  p10 {Percentile(theirs, 0.1):F2}  p90 {Percentile(theirs, 0.9):F2}");
    Console.WriteLine($"  empty      engine frame median {Median(oursEmpty):F2} ms, plain frame median {Median(theirsEmpty):F2} ms");
    Console.WriteLine($"  ratio      {Median(ours) / Median(theirs):F3} (ui toolkit / plain Raylib-cs; goal at most 1.5)");
    Console.WriteLine($"  drawing    {drawing:F3} (the list's cost over an empty frame, ui toolkit / plain Raylib-cs)");
    Console.WriteLine($"  ui main-thread CPU {cpuTicks * 10.0 / measured:F2} ms per frame; allocated {allocated / (double)measured:F0} B per steady frame (goal 0)");
    return 0;
}

int RunSkin()
{
    var engineSide = new SkinEngineSide(loop);
    using var plainSide = new SkinPlainSide();
    long cpuTicks = 0;
    for (var round = 0; round < rounds; round++)
    {
        engineSide.Pause(false);
        var cpu = ThreadCpuTicks();
        Measure(engineSide.Frame, ours);
        cpuTicks += ThreadCpuTicks() - cpu;
        if (round == 0)
            backend.SaveScreenshot("skin-engine.png");
        engineSide.Pause(true);
        Measure(plainSide.Frame, theirs);
        if (round == 0)
            Raylib_cs.Raylib.TakeScreenshot("skin-plain.png");
    }
    var measured = rounds * (frames + warmup);
    Console.WriteLine($"Frame time over {ours.Count} frames each, {SkinBenchScene.Characters} skinned characters of {SkinBenchScene.Bones} bones, on {SceneRendering.Device!.Name}:");
    Console.WriteLine($"  engine     median {Median(ours):F2} ms  p10 {Percentile(ours, 0.1):F2}  p90 {Percentile(ours, 0.9):F2}; main-thread CPU {cpuTicks * 10.0 / measured:F2} ms per frame");
    Console.WriteLine($"  plain      median {Median(theirs):F2} ms  p10 {Percentile(theirs, 0.1):F2}  p90 {Percentile(theirs, 0.9):F2}");
    Console.WriteLine($"  ratio      {Median(ours) / Median(theirs):F3} (engine / plain Raylib-cs)");
    return 0;
}

// utime + stime of this thread in clock ticks of 10 ms, from /proc.
static long ThreadCpuTicks()
{
    var stat = File.ReadAllText("/proc/thread-self/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
}

void Measure(Action frame, List<double> into)
{
    for (var i = 0; i < warmup; i++)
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
