/*
 * Runs and checks the benchmark classes that BenchmarkCases finds, so a new class it finds is
 * covered without an entry here. Two lists feed the theories: case labels, one per parameter
 * combination, for running the methods, and class names for the checks on attributes and
 * configuration. Both are plain strings that each test turns back into a case or a type. The class
 * belongs to the host collection, so xUnit does not run it beside the other classes of that
 * collection.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Validators;

namespace Umbrafell.Bench.Tests;

/// <summary>Every benchmark, found by reflection, runs once per parameter combination; a broken one fails here.</summary>
[Collection(HostCollection.Name)]
public sealed class EveryBenchmarkTests
{
    public static TheoryData<string> Cases => BenchmarkCases.Labels();

    public static TheoryData<string> Types()
    {
        var data = new TheoryData<string>();
        foreach (var t in BenchmarkCases.Types()) data.Add(t.Name);
        return data;
    }

    /// <summary>
    /// Single throws when no class or more than one has the name; namespaces are not compared, so
    /// simple names must be unique among the benchmarks.
    /// </summary>
    static Type TypeNamed(string name) => BenchmarkCases.Types().Single(t => t.Name == name);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_method_runs_between_its_set_ups_and_clean_ups(string label)
    {
        var benchmarkCase = BenchmarkCases.ByLabel(label);
        var failures = new List<string>();
        // Failures are collected and asserted after the loop, so one broken method does not hide
        // the others of the same case.
        foreach (var method in BenchmarkCases.BenchmarkMethods(benchmarkCase.Type))
        {
            try
            {
                BenchmarkCases.Run(benchmarkCase, method);
            }
            catch (Exception ex)
            {
                failures.Add($"{method.Name}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
            }
        }
        Assert.True(failures.Count == 0, $"{label}:\n" + string.Join("\n\n", failures));
    }

    [Fact]
    public void The_search_finds_the_benchmarks_of_the_bench_program()
    {
        var names = BenchmarkCases.Types().Select(t => t.Name).ToList();
        Assert.Contains(nameof(FrameBenchmark), names);
        Assert.Contains(nameof(DecisionBenchmark), names);
        Assert.Contains(nameof(StaticDataBenchmark), names);
        // Each parameter value makes a case of its own.
        var boards = BenchmarkCases.Of(typeof(DecisionBenchmark)).Select(c => c.Label).ToList();
        Assert.Contains(boards, l => l.Contains("Board=LargestMap"));
        Assert.Contains(boards, l => l.Contains("Board=Walled64"));
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_benchmark_counts_its_allocations(string type) =>
        Assert.NotNull(TypeNamed(type).GetCustomAttribute<MemoryDiagnoserAttribute>());

    /// <summary>Each group of cases that is compared (the class, or each category when grouped by them) has one floor.</summary>
    [Theory]
    [MemberData(nameof(Types))]
    public void Every_benchmark_has_a_floor_or_says_why_not(string type)
    {
        var t = TypeNamed(type);
        // A class that opts out must give a reason and may not mark a baseline as well; the return
        // then skips the count of floors.
        if (t.GetCustomAttribute<NoFloorAttribute>() is { } none)
        {
            Assert.False(string.IsNullOrWhiteSpace(none.Reason));
            Assert.DoesNotContain(BenchmarkCases.BenchmarkMethods(t), m => m.GetCustomAttribute<BenchmarkAttribute>()!.Baseline);
            return;
        }
        bool byCategory = t.GetCustomAttributes<GroupBenchmarksByAttribute>()
            .Any(g => g.Config.GetLogicalGroupRules().Contains(BenchmarkLogicalGroupRule.ByCategory));
        // Categories are sorted before joining, so a method tagged B, A falls in the same group
        // "A,B" as one tagged A, B. Without grouping by category the methods share the empty key
        // and the class needs one floor in all.
        var groups = BenchmarkCases.BenchmarkMethods(t)
            .GroupBy(m => byCategory ? string.Join(",", m.GetCustomAttributes<BenchmarkCategoryAttribute>().SelectMany(c => c.Categories).Order()) : "")
            .ToList();
        foreach (var group in groups)
        {
            // Both none and two fail: a ratio needs exactly one baseline in its group.
            var floors = group.Where(m => m.GetCustomAttribute<BenchmarkAttribute>()!.Baseline).Select(m => m.Name).ToList();
            Assert.True(floors.Count == 1, $"{type} {(group.Key == "" ? "" : $"category {group.Key} ")}has {floors.Count} baselines: {string.Join(", ", floors)}");
        }
    }

    /// <summary>The checks BenchmarkDotNet makes before a run (baselines, set-ups, parameters, what it can compile), without running.</summary>
    [Theory]
    [MemberData(nameof(Types))]
    public void BenchmarkDotNet_accepts_the_class(string type)
    {
        var info = BenchmarkConverter.TypeToBenchmarks(TypeNamed(type));
        var parameters = new ValidationParameters(info.BenchmarksCases, info.Config);
        // Only critical findings fail the test; a validator's warnings pass.
        var errors = info.Config.GetValidators()
            // The execution checks run every case; the test above does that, one host at a time.
            .Where(v => v is not ExecutionValidatorBase)
            .SelectMany(v => v.Validate(parameters))
            .Where(e => e.IsCritical)
            .Select(e => e.Message)
            .ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
