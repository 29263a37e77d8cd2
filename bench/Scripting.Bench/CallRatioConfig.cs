using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Perfolizer.Horology;
using BenchmarkDotNet.Jobs;

namespace Moonfold.Scripting.Bench;

/// <summary>
/// The job of the call benches, whose figures are ratios of a few nanoseconds to a baseline of about as
/// many: three processes of thirty short iterations each, so that the baseline settles (a three-iteration
/// run moved the ratios by a tenth between runs), reported as medians with their quartiles and extremes.
/// </summary>
public sealed class CallRatioConfig : ManualConfig
{
    public CallRatioConfig()
    {
        AddJob(Job.Default
            .WithLaunchCount(3)
            .WithWarmupCount(10)
            .WithIterationCount(30)
            .WithIterationTime(TimeInterval.FromMilliseconds(100))
            .WithId("CallRatio"));
        AddColumn(StatisticColumn.Median, StatisticColumn.Q1, StatisticColumn.Q3, StatisticColumn.Min, StatisticColumn.Max);
    }
}
