/*
 * Starts a real server for a test class or a single test and gives the tests a small HTTP client
 * for it. ServerFixture builds the options, starts the host, then creates the Api on the host's
 * address; disposal runs the other way round. Api signs players in, stores a first save and sends
 * requests, all of which end in SendTextAsync. It also reads a player's save and version straight
 * from the host, so a test can compare a reply with what was stored.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;
using Umbrafell.Server.Time;

namespace Umbrafell.Server.Tests;

/// <summary>A real back end on 127.0.0.1:0 with a fresh data folder, development routes on and a fake clock.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Noon on 10 March at +09:00, well away from a change of day or month. The season-pass tests
    /// count on the date being in March.
    /// </summary>
    public static readonly DateTime Start = new(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Null until InitializeAsync has run, as is Api.
    /// </summary>
    public ServerHost Host { get; private set; } = null!;
    /// <summary>
    /// The same object goes into the options, so setting it moves the server's time.
    /// </summary>
    public FakeServerClock Clock { get; } = new(Start);
    public ConcurrentQueue<string> LogLines { get; } = new();
    /// <summary>
    /// The random part gives each fixture a folder of its own, so hosts running side by side do not
    /// share data.
    /// </summary>
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "umbrafell-server-tests-" + Guid.NewGuid().ToString("N"));
    public Api Api { get; private set; } = null!;

    /// <summary>
    /// Each call builds new options around the same folder, clock and log. The fixed seed keeps the
    /// server's random draws repeatable.
    /// </summary>
    public ServerOptions Options() => new()
    {
        DataFolder = DataFolder,
        DevEndpoints = true,
        Clock = Clock,
        RandomSeed = 7,
        Log = LogLines.Enqueue,
    };

    /// <summary>
    /// The host comes first, since its address is known only once it has started on a free port.
    /// </summary>
    public async Task InitializeAsync()
    {
        Host = await ServerHost.StartAsync(Options());
        Api = new Api(Host);
    }

    public async Task DisposeAsync()
    {
        // The client and the host are closed before the folder is deleted, as files still in use
        // could block that. A leftover folder raising an IOException does not fail the test.
        Api.Dispose();
        await Host.StopAsync();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A player signed in through the platform stand-in.</summary>
public sealed record Player(string Id, string Ticket, string CustomId);

/// <summary>Plain HTTP calls against a host, the way the game's clients make them.</summary>
public sealed class Api : IDisposable
{
    readonly ServerHost _host;

    public Api(ServerHost host)
    {
        _host = host;
        Http = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public HttpClient Http { get; }

    /// <summary>
    /// Without an id, a random one makes a new account; with one, a test can sign in under an id it
    /// chose. A failed login fails the test here.
    /// </summary>
    public async Task<Player> LoginAsync(string? customId = null)
    {
        customId ??= Guid.NewGuid().ToString();
        var (status, json) = await SendAsync(HttpMethod.Post, "/platform/login/custom-id", null,
            new { titleId = "umbrafell-local", customId, createAccount = true });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(json.GetProperty("ok").GetBoolean(), json.ToString());
        var data = json.GetProperty("data");
        return new Player(data.GetProperty("playerId").GetString()!, data.GetProperty("sessionTicket").GetString()!, customId);
    }

    /// <summary>A signed-in player with the new-player save stored (version 1).</summary>
    public async Task<Player> NewPlayerAsync()
    {
        var player = await LoginAsync();
        // The payload is already JSON text, so it goes through SendTextAsync. SendAsync would wrap
        // it in quotes as one string.
        var (status, _) = await SendTextAsync(HttpMethod.Post, UserRoutes.Bootstrap, player.Ticket, NewSavePayload(player.Id));
        Assert.Equal(HttpStatusCode.OK, status);
        return player;
    }

    /// <summary>The hero catalogue of the shipped data, read once for the saves the tests build.</summary>
    static readonly Lazy<UnitCatalogue> Units = new(() =>
    {
        var data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
        return data.BuildUnitCatalogue(data.BuildSkillCatalogue());
    });

    public static SaveData NewSave(string playerId) =>
        NewPlayerSave.Build(new NewUserOnboardingResult("en-US", false), playerId, UnitDataInitializer.StartingHeroes(Units.Value));

    /// <summary>
    /// The edit runs before the payload is built, so a test can upload a changed first save.
    /// </summary>
    public static string NewSavePayload(string playerId, Action<SaveData>? edit = null)
    {
        var save = NewSave(playerId);
        edit?.Invoke(save);
        return FirestorePayloadBuilderV1.BuildPayloadJson(save, DateTime.UtcNow);
    }

    /// <summary>
    /// A null player sends the request without a ticket.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Json)> PostAsync(string path, Player? player, object body) =>
        SendAsync(HttpMethod.Post, path, player?.Ticket, body);

    public Task<(HttpStatusCode Status, JsonElement Json)> GetAsync(string path, Player? player) =>
        SendAsync(HttpMethod.Get, path, player?.Ticket, null);

    public async Task<(HttpStatusCode Status, JsonElement Json)> SendAsync(HttpMethod method, string path, string? ticket, object? body,
        Action<HttpRequestMessage>? edit = null)
    {
        // Serialized with the default options, so member names are sent exactly as written. A null
        // body sends no content.
        var text = body == null ? null : JsonSerializer.Serialize(body);
        return await SendTextAsync(method, path, ticket, text, edit);
    }

    /// <summary>
    /// Returns the status whatever it is and does not throw on a refusal, so the caller must check
    /// it.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonElement Json)> SendTextAsync(HttpMethod method, string path, string? ticket, string? text,
        Action<HttpRequestMessage>? edit = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (text != null) request.Content = new StringContent(text, Encoding.UTF8, "application/json");
        // Runs last, so it can add to or change the headers set above.
        edit?.Invoke(request);
        using var response = await Http.SendAsync(request);
        var reply = await response.Content.ReadAsStringAsync();
        // An empty reply gives an undefined element, on which GetProperty throws. Clone detaches
        // the element from its document.
        var json = reply.Length == 0 ? default : JsonDocument.Parse(reply).RootElement.Clone();
        return (response.StatusCode, json);
    }

    public long Version(Player player) => _host.Inspect.Player(player.Id).SaveVersion;

    /// <summary>
    /// Needs a player whose save is stored, as after NewPlayerAsync.
    /// </summary>
    public SaveData Save(Player player) => _host.Inspect.Player(player.Id).Save!;

    public void Dispose() => Http.Dispose();
}
