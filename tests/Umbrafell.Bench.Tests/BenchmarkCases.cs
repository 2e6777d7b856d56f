using System.Collections;
using System.Reflection;
using System.Runtime.ExceptionServices;
using BenchmarkDotNet.Attributes;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Bench.Tests;

/// <summary>Tests that create a host run one at a time: a process has one host.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Engine host";
}

/// <summary>One benchmark class with one value for each of its parameters.</summary>
public sealed record BenchmarkCase(Type Type, IReadOnlyList<(MemberInfo Member, object? Value)> Parameters)
{
    public string Label =>
        Type.Name + (Parameters.Count == 0 ? "" : " [" + string.Join(", ", Parameters.Select(p => $"{p.Member.Name}={p.Value}")) + "]");

    public override string ToString() => Label;
}

/// <summary>
/// Finds the benchmarks the way BenchmarkDotNet does (every public class with a [Benchmark] method, every
/// combination of its parameters) and runs each case in this process, set-ups and clean-ups included.
/// </summary>
public static class BenchmarkCases
{
    const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    public static Assembly BenchAssembly => typeof(Program).Assembly;

    public static IReadOnlyList<Type> Types() =>
        BenchAssembly.GetTypes()
            .Where(t => t.IsClass && t.IsVisible && !t.IsAbstract && BenchmarkMethods(t).Count > 0)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();

    public static IReadOnlyList<MethodInfo> BenchmarkMethods(Type type) =>
        type.GetMethods(Instance).Where(m => m.IsDefined(typeof(BenchmarkAttribute), inherit: true)).OrderBy(m => m.Name, StringComparer.Ordinal).ToList();

    public static IReadOnlyList<BenchmarkCase> All() => Types().SelectMany(Of).ToList();

    public static IReadOnlyList<BenchmarkCase> Of(Type type)
    {
        var members = type.GetMembers(Instance).Where(m => m is FieldInfo or PropertyInfo).Where(IsParameter).OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
        IEnumerable<IReadOnlyList<(MemberInfo, object?)>> combinations = [[]];
        foreach (var member in members)
        {
            var values = ValuesOf(type, member);
            combinations = combinations.SelectMany(c => values.Select(v => (IReadOnlyList<(MemberInfo, object?)>)[.. c, (member, v)])).ToList();
        }
        return combinations.Select(c => new BenchmarkCase(type, c)).ToList();
    }

    /// <summary>Every case as test data, by label, so each shows as a test of its own.</summary>
    public static TheoryData<string> Labels()
    {
        var data = new TheoryData<string>();
        foreach (var c in All()) data.Add(c.Label);
        return data;
    }

    public static BenchmarkCase ByLabel(string label) =>
        All().SingleOrDefault(c => c.Label == label) ?? throw new InvalidOperationException("No benchmark case " + label);

    static bool IsParameter(MemberInfo m) =>
        m.IsDefined(typeof(ParamsAttribute), true) || m.IsDefined(typeof(ParamsAllValuesAttribute), true) || m.IsDefined(typeof(ParamsSourceAttribute), true);

    static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    static IReadOnlyList<object?> ValuesOf(Type type, MemberInfo member)
    {
        if (member.GetCustomAttribute<ParamsAttribute>(true) is { } values)
            return values.Values.Select(v => Convert(v, TypeOf(member))).ToList();
        if (member.IsDefined(typeof(ParamsAllValuesAttribute), true))
        {
            var t = TypeOf(member);
            var inner = Nullable.GetUnderlyingType(t) ?? t;
            var all = inner == typeof(bool) ? [false, true] : inner.IsEnum ? Enum.GetValues(inner).Cast<object?>().ToList()
                : throw new InvalidOperationException($"{type.Name}.{member.Name}: [ParamsAllValues] needs a bool or an enum");
            return inner == t ? all : [.. all, null];
        }
        var source = member.GetCustomAttribute<ParamsSourceAttribute>(true)!;
        return Source(type, source.Name).Cast<object?>().ToList();
    }

    static object? Convert(object? value, Type to)
    {
        if (value == null || to.IsInstanceOfType(value)) return value;
        var inner = Nullable.GetUnderlyingType(to) ?? to;
        return inner.IsEnum ? Enum.ToObject(inner, value) : System.Convert.ChangeType(value, inner, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A [ParamsSource] or [ArgumentsSource] member's values; an instance member is read from a fresh instance.</summary>
    static IEnumerable Source(Type type, string name)
    {
        var member = type.GetMember(name, Any).FirstOrDefault() ?? throw new InvalidOperationException($"{type.Name} has no source member {name}");
        object? target = member switch
        {
            MethodInfo { IsStatic: true } or FieldInfo { IsStatic: true } => null,
            PropertyInfo p when p.GetMethod!.IsStatic => null,
            _ => Activator.CreateInstance(type),
        };
        object? result = member switch
        {
            MethodInfo m => m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null),
            PropertyInfo p => p.GetValue(target),
            FieldInfo f => f.GetValue(target),
            _ => null,
        };
        return result as IEnumerable ?? throw new InvalidOperationException($"{type.Name}.{name} does not give a sequence");
    }

    /// <summary>The argument lists a benchmark method is called with; one empty list when it takes none.</summary>
    static IReadOnlyList<object?[]> ArgumentsOf(Type type, MethodInfo method)
    {
        var lists = method.GetCustomAttributes<ArgumentsAttribute>(true).Select(a => a.Values).ToList();
        foreach (var source in method.GetCustomAttributes<ArgumentsSourceAttribute>(true))
            foreach (var item in Source(type, source.Name))
                lists.Add(item is object?[] many && method.GetParameters().Length != 1 ? many : [item]);
        if (lists.Count == 0)
        {
            if (method.GetParameters().Length > 0)
                throw new InvalidOperationException($"{type.Name}.{method.Name} takes parameters but has no [Arguments]");
            lists.Add([]);
        }
        return lists;
    }

    static IEnumerable<MethodInfo> Hooks<T>(Type type, MethodInfo benchmark) where T : TargetedAttribute =>
        type.GetMethods(Instance).Where(m => m.GetCustomAttribute<T>(true) is { } a && (a.Targets.Length == 0 || a.Targets.Contains(benchmark.Name)));

    static object? Call(MethodInfo method, object target, object?[]? arguments = null)
    {
        var result = method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, arguments, null);
        if (result is Task task) task.GetAwaiter().GetResult();
        else if (result is ValueTask valueTask) valueTask.AsTask().GetAwaiter().GetResult();
        return result;
    }

    /// <summary>
    /// Runs one benchmark method of a case as a benchmark process would: a new instance, the parameters, the
    /// global set-ups, each call between its iteration set-up and clean-up, the global clean-ups. Every call
    /// is made twice, because BenchmarkDotNet calls a case many times and some faults only show on the second.
    /// Returns the last call's result, and fails when the case logs an error or leaves a host running.
    /// </summary>
    public static object? Run(BenchmarkCase benchmarkCase, MethodInfo method, Action<object>? inspect = null, int calls = 2)
    {
        var type = benchmarkCase.Type;
        var log = new CaptureLogSink();
        Log.SetSinks(log);
        object? result = null;
        Exception? failure = null;
        var instance = Activator.CreateInstance(type)!;
        try
        {
            foreach (var (member, value) in benchmarkCase.Parameters)
            {
                if (member is FieldInfo f) f.SetValue(instance, value);
                else ((PropertyInfo)member).SetValue(instance, value);
            }
            foreach (var setup in Hooks<GlobalSetupAttribute>(type, method)) Call(setup, instance);
            // A set-up may silence the log; listen again for the calls.
            Log.RemoveSink(log);
            Log.AddSink(log);
            foreach (var arguments in ArgumentsOf(type, method))
                for (int i = 0; i < calls; i++)
                {
                    foreach (var setup in Hooks<IterationSetupAttribute>(type, method)) Call(setup, instance);
                    result = Call(method, instance, arguments);
                    foreach (var cleanup in Hooks<IterationCleanupAttribute>(type, method)) Call(cleanup, instance);
                }
            inspect?.Invoke(instance);
        }
        catch (Exception ex)
        {
            failure = ex;
        }
        try
        {
            foreach (var cleanup in Hooks<GlobalCleanupAttribute>(type, method)) Call(cleanup, instance);
        }
        catch (Exception ex)
        {
            // After a failed set-up the clean-up often fails too; the first error says more.
            failure ??= ex;
        }
        finally
        {
            var leftOver = EngineHost.Current;
            leftOver?.Shutdown();
            Log.SetSinks(new ConsoleLogSink());
            if (failure == null && leftOver != null)
                failure = new InvalidOperationException($"{benchmarkCase.Label}.{method.Name} left its engine host running after its clean-up");
        }
        if (failure != null) ExceptionDispatchInfo.Capture(failure).Throw();
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        if (errors.Count > 0)
            throw new InvalidOperationException($"{benchmarkCase.Label}.{method.Name} logged errors:\n" + string.Join("\n", errors));
        return result;
    }

    /// <summary>Runs the named method of the single case of <paramref name="type"/> that has these parameter values.</summary>
    public static object? Run(Type type, string method, Action<object>? inspect = null, params (string Name, object Value)[] parameters)
    {
        var benchmarkCase = Of(type).Single(c => parameters.All(p => c.Parameters.Any(q => q.Member.Name == p.Name && Equals(q.Value, p.Value))));
        return Run(benchmarkCase, type.GetMethod(method, Instance) ?? throw new MissingMethodException(type.Name, method), inspect);
    }
}
