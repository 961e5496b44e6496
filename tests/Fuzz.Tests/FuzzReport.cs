/*
 * Collects the outcome counts of one target's run and prints them as a summary, with each defect
 * on its own indented line. FuzzRunner.Check fills it in and the tests fail on a non-empty defect
 * list.
 */
using System.Globalization;
using System.Text;

namespace Fuzz.Tests;

/// <summary>What one run of a target gave: inputs, successes, documented errors by type, and defects with their reproducers.</summary>
public sealed class FuzzReport(string target)
{
    public string Target { get; } = target;

    public int Inputs { get; set; }

    /// <summary>
    /// Counted as soon as the decode returns, so an input that then exceeds the time or allocation
    /// limit counts here and in Defects.
    /// </summary>
    public int Successes { get; set; }

    public SortedDictionary<string, int> Errors { get; } = new(StringComparer.Ordinal);

    public List<string> Defects { get; } = [];

    public override string ToString()
    {
        var line = new StringBuilder().Append(CultureInfo.InvariantCulture, $"{Target}: {Inputs} inputs, {Successes} decoded");
        foreach (var (type, count) in Errors)
            line.Append(CultureInfo.InvariantCulture, $", {count} {type}");
        line.Append(CultureInfo.InvariantCulture, $", {Defects.Count} defects");
        foreach (var defect in Defects)
            line.Append(CultureInfo.InvariantCulture, $"\n  {defect}");
        return line.ToString();
    }
}
