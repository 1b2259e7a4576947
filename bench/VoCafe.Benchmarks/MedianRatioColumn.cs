using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace VoCafe.Benchmarks;

/// <summary>
/// A row's median time over its baseline's median time. On a shared machine a burst of load
/// lands in a few iterations and drags the mean (and with it the Ratio column) along; the
/// medians of the same run stay where the code puts them.
/// </summary>
internal sealed class MedianRatioColumn() : ComputedColumn("Median ratio", "median time / the baseline's median time")
{
    protected override string? Compute(Summary summary, BenchmarkCase benchmarkCase)
    {
        BenchmarkCase? baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmarkCase));
        double? mine = summary[benchmarkCase]?.ResultStatistics?.Median;
        double? floor = baseline is null ? null : summary[baseline]?.ResultStatistics?.Median;
        return mine is > 0 && floor is > 0
            ? (mine.Value / floor.Value).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
            : null;
    }
}

/// <summary>Adds <see cref="MedianRatioColumn"/> (and the median) to a suite's table.</summary>
internal sealed class MedianRatioAttribute : Attribute, IConfigSource
{
    public IConfig Config { get; } = ManualConfig.CreateEmpty()
        .AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median, new MedianRatioColumn());
}
