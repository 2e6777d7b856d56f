using System.Collections;
using BenchmarkDotNet.Attributes;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Bench;

/// <summary>
/// One headless frame with N objects that have a frame hook and N running routines, against the bare work those
/// hooks and routines stand for: N delegate calls and N MoveNext calls in a loop.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    HeadlessHost? _host;
    Action[] _hooks = [];
    IEnumerator[] _routines = [];
    readonly List<Ticker> _tickers = new();
    readonly List<Plain> _plains = new();

    [Params(1000)]
    public int N;

    sealed class Spinner : NodeComponent
    {
        public float Angle;
        protected override void OnFrame() => Angle += (float)Host.Clock.GameDelta;
    }

    sealed class Ticker : NodeComponent
    {
        public int Ticks;

        public IEnumerator Run()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    /// <summary>The floor's stand-in for a spinner and a ticker: the same bodies, no engine around them.</summary>
    sealed class Plain
    {
        public float Angle;
        public int Ticks;

        public void Frame() => Angle += 1f / 60f;

        public IEnumerator Run()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = new HeadlessHost(new EngineSettings { Seed = 1 });
        _host.Start();
        var world = new Node("world");
        _hooks = new Action[N];
        _routines = new IEnumerator[N];
        for (var i = 0; i < N; i++)
        {
            var node = new Node($"unit {i}", world);
            node.Add<Spinner>();
            var ticker = node.Add<Ticker>();
            ticker.StartRoutine(ticker.Run());
            _tickers.Add(ticker);
            var plain = new Plain();
            _plains.Add(plain);
            _hooks[i] = plain.Frame;
            _routines[i] = plain.Run();
        }
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    [Benchmark(Baseline = true)]
    public void BareLoop()
    {
        var hooks = _hooks;
        for (int i = 0; i < hooks.Length; i++) hooks[i]();
        var routines = _routines;
        for (int i = 0; i < routines.Length; i++) routines[i].MoveNext();
    }

    [Benchmark]
    public void Step() => _host!.Step(1.0 / 60.0);

    /// <summary>Steps of every routine so far, the engine's and the floor's: both must move on every call.</summary>
    public (long Engine, long Floor) TotalTicks() => (_tickers.Sum(t => (long)t.Ticks), _plains.Sum(p => (long)p.Ticks));
}
