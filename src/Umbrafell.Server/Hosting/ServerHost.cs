using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Server.Content;
using Umbrafell.Server.Dev;
using Umbrafell.Server.Faults;
using Umbrafell.Server.GameApi;
using Umbrafell.Server.Ops;
using Umbrafell.Server.Platform;
using Umbrafell.Server.Store;
using Umbrafell.Server.Time;

namespace Umbrafell.Server.Hosting;

/// <summary>
/// One running back end: the game server under its base address and the platform stand-in under
/// <see cref="PlatformAddress"/>, over one store file. The desktop program embeds it, the console entry runs it
/// on its own, and the tests start one per fixture.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string PlatformPrefix = "/platform";

    readonly WebApplication _app;
    readonly LockFile _lock;
    readonly Timer _checkpoints;
    int _stopped;

    ServerHost(WebApplication app, LockFile lockFile, ServerServices services, Uri baseAddress)
    {
        _app = app;
        _lock = lockFile;
        Services = services;
        BaseAddress = baseAddress;
        PlatformAddress = new Uri(baseAddress, PlatformPrefix);
        Inspect = new Inspector(services);
        Seed = new Seeder(services);
        _checkpoints = new Timer(_ => Checkpoint(), null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
    }

    void Checkpoint()
    {
        try
        {
            Services.Store.Checkpoint();
        }
        catch (SqliteException ex) when (DiskFullNotice.Is(ex))
        {
            Services.DiskFull.Report(Services, Services.Store.FilePath);
        }
        catch (SqliteException ex)
        {
            Services.Log($"[Server] checkpoint skipped: {ex.Message}");
        }
    }

    /// <summary>The game server's origin, e.g. http://127.0.0.1:41234/ (the port the host got).</summary>
    public Uri BaseAddress { get; }
    /// <summary>The platform stand-in's base: the origin plus "/platform".</summary>
    public Uri PlatformAddress { get; }
    public IServerClock Clock => Services.Clock;
    /// <summary>The clock when it is a fake one (tests, development mode); otherwise an error.</summary>
    public FakeServerClock FakeClock => Services.Clock as FakeServerClock
        ?? throw new InvalidOperationException("This host runs on the system clock.");
    public FaultRules Faults => Services.Faults;
    public Inspector Inspect { get; }
    public Seeder Seed { get; }
    public ServerOptions Options => Services.Options;
    public string DataSetHash => Services.Content.DataSetHash;
    public string DataVersion => Services.Content.DataVersion;
    /// <summary>How many write turns the store gave since the start; measures and tests see that reads take none.</summary>
    public long WriteTurns => Services.Store.WriteTurns;
    /// <summary>The store file; its write-ahead log sits beside it with "-wal" added.</summary>
    public string StorePath => Services.Store.FilePath;
    internal ServerServices Services { get; }

    /// <summary>
    /// Starts a host and returns once it listens. Throws <see cref="ServerStartException"/> with one sentence for the
    /// user when the address is refused, the data folder is in use or unusable, the store is damaged, not ours or
    /// newer, or the data breaks a rule; a store that fails its check is never served.
    /// </summary>
    public static async Task<ServerHost> StartAsync(ServerOptions options, CancellationToken cancel = default)
    {
        var address = AddressGuard.Check(options.Url, options.CertificatePath != null);
        var lockFile = LockFile.Acquire(options.DataFolder);
        try
        {
            var store = new StoreFactory(options.DataFolder);
            GameContent content;
            if (options.LoadedData is { } loading)
            {
                // Inside the game the server's own files are read, and the store is checked and brought up to date,
                // while the game still reads the data; the game's broken data is still what the start reports first.
                var own = Task.Run(() => GameContent.ReadOwnFiles(AssetsFolder(options)));
                PrepareStore(store);
                var shared = await loading.ConfigureAwait(false);
                if (shared is null)
                {
                    _ = own.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                    throw new ServerStartException("The back end does not serve: the program's static data cannot be used");
                }
                await ((Task)own).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                content = LoadContent(() => GameContent.Load(own.GetAwaiter().GetResult(), shared));
            }
            else
            {
                content = LoadContent(() => GameContent.Load(AssetsFolder(options)));
                PrepareStore(store);
            }
            var clock = options.Clock ?? (options.DevEndpoints ? FakeServerClock.FollowingSystem() : new SystemServerClock());
            var services = new ServerServices(options, clock, store, content);
            try
            {
                StartupData.Write(services);
            }
            catch (SqliteException ex)
            {
                throw StoreCheck.Unusable(store.FilePath, ex);
            }

            int damaged;
            try
            {
                damaged = services.Saves.CheckAll(services);
            }
            catch (SqliteException ex)
            {
                throw StoreCheck.Unusable(store.FilePath, ex);
            }
            if (damaged > 0)
                services.Log($"[Server] store check: {damaged} damaged {(damaged == 1 ? "save" : "saves")} found; only those players are refused, with {BackendErrors.SaveDamaged}");

            var app = Build(services, address);
            await app.StartAsync(cancel);
            var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            var origin = new Uri($"{address.Scheme}://{address.Host}:{bound.Port}");
            var host = new ServerHost(app, lockFile, services, origin);
            services.Log($"[Server] listening on {host.BaseAddress.ToString().TrimEnd('/')} (platform {host.PlatformAddress}), data {options.DataFolder}, " +
                         $"data set {content.DataVersion} {content.DataSetHash[..12]}{(options.DevEndpoints ? ", development routes on" : "")}");
            return host;
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    static string AssetsFolder(ServerOptions options) => options.AssetsFolder ?? Data.StaticDataLoader.DefaultFolder;

    /// <summary>The static data <paramref name="load"/> reads; broken data refuses the start in one sentence.</summary>
    static GameContent LoadContent(Func<GameContent> load)
    {
        try
        {
            return load();
        }
        catch (Data.StaticDataException ex)
        {
            throw new ServerStartException("The back end does not serve: " + ex.Message, inner: ex);
        }
    }

    /// <summary>Checks the store (one that fails is never served) and brings its schema up to date.</summary>
    static void PrepareStore(StoreFactory store)
    {
        StoreCheck.Run(store);
        try
        {
            store.EnableWal();
            Schema.Migrate(store);
        }
        catch (SqliteException ex)
        {
            throw StoreCheck.Unusable(store.FilePath, ex);
        }
    }

    static WebApplication Build(ServerServices services, Uri address)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Body.DrainBytes;
            var ip = address.Host is "localhost" ? IPAddress.Loopback : IPAddress.Parse(address.Host.Trim('[', ']'));
            k.Listen(ip, address.Port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                if (address.Scheme == Uri.UriSchemeHttps)
                    listen.UseHttps(services.Options.CertificatePath!, services.Options.CertificatePassword);
            });
        });
        var app = builder.Build();
        app.Use((http, next) => Pipeline(services, http, next));
        GameRoutes.Map(app, services);
        PlatformRoutesMap.Map(app, services);
        if (services.Dev) DevRoutesMap.Map(app, services);
        return app;
    }

    /// <summary>The log line, the top-level catch and the fault rules around every request.</summary>
    static async Task Pipeline(ServerServices services, HttpContext http, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            var fault = services.Faults.Take(http.Request.Method, http.Request.Path.Value ?? "");
            if (fault == null) await Guarded(services, http, next);
            else await FaultMiddleware.Apply(fault, http, () => Guarded(services, http, next));
        }
        finally
        {
            var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            var player = http.Items.TryGetValue(Replies.PlayerItem, out var p) ? $" player={p}" : "";
            var op = http.Items.TryGetValue(Replies.OpItem, out var o) ? $" op={o}" : "";
            var outcome = http.Items.TryGetValue(Replies.OutcomeItem, out var r) ? r : http.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            services.Log($"[Server] {http.Request.Method} {http.Request.Path}{player}{op} -> {outcome} {ms:0.0} ms");
        }
    }

    static async Task Guarded(ServerServices services, HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        catch (BadBodyException ex) when (!http.Response.HasStarted)
        {
            http.Response.Clear();
            await RefuseBody(http, ex.Message);
        }
        catch (SaveDamagedException) when (!http.Response.HasStarted)
        {
            http.Response.Clear();
            await RefuseDamagedSave(http);
        }
        catch (Exception ex) when (!http.Response.HasStarted && DiskFullNotice.Is(ex))
        {
            services.DiskFull.Report(services, services.Store.FilePath);
            http.Response.Clear();
            await Replies.Error(http, StatusCodes.Status503ServiceUnavailable, DiskFullNotice.Code);
        }
        catch (SqliteException ex) when (!http.Response.HasStarted && ex.SqliteErrorCode is 5 or 6)
        {
            http.Response.Clear();
            await Replies.Error(http, StatusCodes.Status503ServiceUnavailable, BackendErrors.ServerBusy);
        }
        catch (Exception ex) when (!http.Response.HasStarted && ex is not OperationCanceledException)
        {
            services.Log($"[Server] {http.Request.Method} {http.Request.Path} failed: {ex.GetType().Name}: {ex.Message}");
            http.Response.Clear();
            await Replies.Error(http, StatusCodes.Status500InternalServerError, BackendErrors.ServerBusy);
        }
    }

    /// <summary>A body that cannot be used, refused in the form the route's client reads.</summary>
    public static Task RefuseBody(HttpContext http, string detail)
    {
        var path = http.Request.Path.Value ?? "";
        if (path.StartsWith(PlatformPrefix + "/", StringComparison.OrdinalIgnoreCase))
            return PlatformApi.Fail(http, "InvalidArguments", detail);
        if (path.StartsWith("/v1/seasonPass/", StringComparison.OrdinalIgnoreCase))
            return Replies.Json(http, new SeasonPassEnvelope<object> { ErrorCode = BackendErrors.BadRequest, ErrorDetail = detail }, BackendErrors.BadRequest);
        // The bootstrap's client counts any 2xx as success.
        var status = string.Equals(path, UserRoutes.Bootstrap, StringComparison.OrdinalIgnoreCase)
            ? StatusCodes.Status422UnprocessableEntity : StatusCodes.Status200OK;
        return Replies.Json(http, new Replies.ErrorReply { Error = BackendErrors.BadRequest, ErrorDetail = detail }, BackendErrors.BadRequest, status);
    }

    /// <summary>The caller's stored save cannot be used: a final refusal in the form the route's client reads.</summary>
    public static Task RefuseDamagedSave(HttpContext http)
    {
        const string code = BackendErrors.SaveDamaged;
        var path = http.Request.Path.Value ?? "";
        if (path.StartsWith(PlatformPrefix + "/", StringComparison.OrdinalIgnoreCase))
            return PlatformApi.Fail(http, code, "the player's stored save cannot be used");
        if (path.StartsWith("/v1/seasonPass/", StringComparison.OrdinalIgnoreCase))
            return Replies.Json(http, new SeasonPassEnvelope<object> { ErrorCode = code }, code);
        // The download's client stores any 2xx as the save.
        var status = string.Equals(path, UserRoutes.Load, StringComparison.OrdinalIgnoreCase)
            ? StatusCodes.Status409Conflict : StatusCodes.Status200OK;
        return Replies.Error(http, status, code);
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        try
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
            await _checkpoints.DisposeAsync();
            try
            {
                Services.Store.Checkpoint(truncate: true);
            }
            catch (SqliteException ex)
            {
                // The log keeps every commit; the next start copies it in.
                Services.Log($"[Server] the last checkpoint is left to the next start: {ex.Message}");
            }
        }
        finally
        {
            Services.Store.Release();
            _lock.Dispose();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
