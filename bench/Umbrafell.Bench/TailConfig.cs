using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Umbrafell.Bench;

/// <summary>
/// For a goal on the tail: 200 iterations, enough for a p99 to mean something, with the p95, the p99 and the largest
/// figure beside the mean.
/// </summary>
public sealed class TailColumns : ManualConfig
{
    public const int Iterations = 200;

    public TailColumns()
    {
        AddJob(Job.Default.WithIterationCount(Iterations));
        AddColumn(StatisticColumn.P95, new P99Column(), StatisticColumn.Max);
    }

    /// <summary>The 99th percentile of the iterations, in milliseconds, the goal's unit.</summary>
    sealed class P99Column : IColumn
    {
        public string Id => nameof(P99Column);
        public string ColumnName => "P99 ms";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "99th percentile of the iterations";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (summary[benchmarkCase]?.ResultStatistics is not { } statistics) return "NA";
            return (statistics.Percentiles.Percentile(99) / 1e6).ToString("N3", style.CultureInfo);
        }
    }
}
