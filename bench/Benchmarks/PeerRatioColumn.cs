using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>
/// Each benchmark's mean over the mean of a peer's benchmark in the same category, the peer's methods named by a
/// prefix: a second ratio beside the baseline's, measured in the same run.
/// </summary>
internal sealed class PeerRatioColumn(string peerPrefix) : IColumn
{
    public string Id => nameof(PeerRatioColumn) + peerPrefix;

    public string ColumnName => "vs " + peerPrefix;

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Mean over the mean of the " + peerPrefix + " benchmark of the same category";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var peer = summary.BenchmarksCases.FirstOrDefault(c =>
            c.Descriptor.WorkloadMethod.Name.StartsWith(peerPrefix, StringComparison.Ordinal)
            && c.Descriptor.Categories.SequenceEqual(benchmarkCase.Descriptor.Categories));
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        var peerMean = peer is null ? null : summary[peer]?.ResultStatistics?.Mean;
        return mean is > 0 && peerMean is > 0 ? (mean.Value / peerMean.Value).ToString("0.00", style.CultureInfo) : "-";
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    /// <summary>The default columns plus the ratio against MemoryPack.</summary>
    public sealed class AgainstMemoryPack : ManualConfig
    {
        public AgainstMemoryPack() => AddColumn(new PeerRatioColumn("MemoryPack"));
    }
}
