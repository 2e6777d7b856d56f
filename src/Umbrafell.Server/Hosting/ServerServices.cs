using Umbrafell.Server.Content;
using Umbrafell.Server.Faults;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Store;
using Umbrafell.Server.Time;

namespace Umbrafell.Server.Hosting;

/// <summary>What every handler of one host shares.</summary>
public sealed class ServerServices
{
    internal ServerServices(ServerOptions options, IServerClock clock, StoreFactory store, GameContent content)
    {
        Options = options;
        Clock = clock;
        Store = store;
        Content = content;
        Runner = new ChangeRunner(this);
        Random = options.RandomSeed is int seed ? new Random(seed) : new Random();
    }

    public ServerOptions Options { get; }
    public IServerClock Clock { get; }
    public StoreFactory Store { get; }
    public GameContent Content { get; }
    public FaultRules Faults { get; } = new();
    public ChangeRunner Runner { get; }
    /// <summary>Shared by every request; lock it around use.</summary>
    public Random Random { get; }
    public bool Dev => Options.DevEndpoints;

    public void Log(string line) => (Options.Log ?? Console.WriteLine)(line);

    public string Now() => Backend.BackendJson.Instant(Clock.UtcNow);
}
