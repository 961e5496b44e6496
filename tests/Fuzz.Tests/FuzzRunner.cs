using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Fuzz.Tests;

/// <summary>
/// Runs a target over its seeds and then over mutated inputs. An input is a defect when the decode throws
/// anything but a documented error, takes longer than <see cref="MaxTimePerInput"/> or allocates more than
/// <see cref="MaxAllocationPerInput"/>; each defect's input is saved under Reproducers/TARGET/ beside this file.
/// </summary>
public static class FuzzRunner
{
    public static readonly TimeSpan MaxTimePerInput = TimeSpan.FromSeconds(2);

    public const long MaxAllocationPerInput = 256L << 20;

    /// <summary>Mutated inputs per target: FUZZ_INPUTS, or a short run by default.</summary>
    public static int Inputs => Setting("FUZZ_INPUTS", 2000);

    /// <summary>The random seed: FUZZ_SEED, fixed by default so that a default run is repeatable.</summary>
    public static int Seed => Setting("FUZZ_SEED", 1);

    public static string ReproducerFolder(string target) => Path.Combine(SourceFolder(), "Reproducers", target);

    public static FuzzReport Run(FuzzTarget target, int inputs, int seed)
    {
        var report = new FuzzReport(target.Name);
        foreach (var input in target.Seeds)
            Check(target, input, report);
        var mutator = new Mutator(new Random(seed ^ StableHash(target.Name)), target.Seeds, target.Text);
        for (var i = 0; i < inputs; i++)
            Check(target, mutator.Next(), report);
        return report;
    }

    /// <summary>Decodes one input and files its outcome in <paramref name="report"/>.</summary>
    public static void Check(FuzzTarget target, byte[] input, FuzzReport report)
    {
        report.Inputs++;
        string? defect = null;
        var allocatedBefore = GC.GetTotalAllocatedBytes();
        var clock = Stopwatch.StartNew();
        try
        {
            target.Decode(input);
            report.Successes++;
        }
#pragma warning disable CA1031 // Classifying every failure is the point of the run.
        catch (Exception error)
#pragma warning restore CA1031
        {
            if (target.IsDocumented(error))
                report.Errors[error.GetType().Name] = report.Errors.GetValueOrDefault(error.GetType().Name) + 1;
            else
                defect = $"{error.GetType().Name}: {error.Message}";
        }
        clock.Stop();
        var allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;
        if (defect is null && clock.Elapsed > MaxTimePerInput)
            defect = $"took {clock.Elapsed.TotalSeconds:F1} s";
        if (defect is null && allocated > MaxAllocationPerInput)
            defect = $"allocated {allocated >> 20} MiB for {input.Length} bytes";
        if (defect is not null)
            report.Defects.Add($"{defect} (input saved as {Save(target.Name, input)})");
    }

    private static string Save(string target, byte[] input)
    {
        var folder = ReproducerFolder(target);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(input))[..16] + ".bin");
        File.WriteAllBytes(path, input);
        return path;
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;

    // string.GetHashCode differs between processes; the run must not.
    private static int StableHash(string text) => text.Aggregate(17, (hash, c) => unchecked((hash * 31) + c));

    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
