/*
 * Adds a GB/s column to a BenchmarkDotNet summary: each cell divides the case's Size parameter by
 * its mean time, and Config is what a benchmark class uses to attach the column.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>GB/s of a benchmark that processes <c>Size</c> bytes per operation: bytes over mean nanoseconds.</summary>
internal sealed class ThroughputColumn : IColumn
{
    public string Id => nameof(ThroughputColumn);

    public string ColumnName => "GB/s";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Bytes processed per nanosecond of the mean, i.e. GB/s";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // A missing report, a mean that is null, zero or NaN, or a case without an int Size shows
        // a dash.
        if (mean is not > 0 || benchmarkCase.Parameters["Size"] is not int size)
            return "-";
        // The mean is in nanoseconds, and one byte per nanosecond is 10^9 bytes per second: 65,536
        // bytes in 16,384 ns gives 4.00.
        return (size / mean.Value).ToString("0.00", style.CultureInfo);
    }

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    /// <summary>The default columns plus this one.</summary>
    public sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new ThroughputColumn());
    }
}
