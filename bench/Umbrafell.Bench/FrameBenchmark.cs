using System.Collections;
using BenchmarkDotNet.Attributes;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Bench;

/// <summary>One headless frame with 1,000 objects that have a frame hook and 1,000 running routines.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    HeadlessHost? _host;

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

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = new HeadlessHost(new EngineSettings { Seed = 1 });
        _host.Start();
        var world = new Node("world");
        for (var i = 0; i < 1000; i++)
        {
            var node = new Node($"unit {i}", world);
            node.Add<Spinner>();
            var ticker = node.Add<Ticker>();
            ticker.StartRoutine(ticker.Run());
        }
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    [Benchmark]
    public void Step() => _host!.Step(1.0 / 60.0);
}
