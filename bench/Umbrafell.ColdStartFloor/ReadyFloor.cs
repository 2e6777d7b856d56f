using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

/// <summary>
/// The floor of the start to game-ready: a web server on loopback over a SQLite file in the data folder, and a client
/// in the same process that makes as many round trips as the game's start does before it is ready, each a committed
/// write (the first of a new device stores a player's document of the game's size; a returning one reads it back).
/// </summary>
static class ReadyFloor
{
    /// <summary>The requests the game's start answers before it is ready (sign-in, the save, the session, the clock...).</summary>
    public const int RoundTrips = 11;

    /// <summary>About the size of a new player's stored document.</summary>
    const int DocumentBytes = 10_000;

    public const string ReadyLine = "[Floor] game-ready";

    public static async Task<int> RunAsync(string folder)
    {
        Directory.CreateDirectory(folder);
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "floor.db"), Pooling = false }.ToString());
        db.Open();
        Execute(db, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; "
                    + "CREATE TABLE IF NOT EXISTS documents (player TEXT PRIMARY KEY, body TEXT NOT NULL, version INTEGER NOT NULL)");
        var gate = new SemaphoreSlim(1, 1);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        app.MapPost("/change/{player}", async (string player, HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body);
            string body = await reader.ReadToEndAsync();
            await gate.WaitAsync();
            try
            {
                using var tx = db.BeginTransaction();
                using var command = db.CreateCommand();
                command.Transaction = tx;
                command.CommandText = body.Length > 0
                    ? "INSERT INTO documents VALUES ($player, $body, 1) ON CONFLICT(player) DO UPDATE SET version = version + 1 RETURNING version"
                    : "UPDATE documents SET version = version + 1 WHERE player = $player RETURNING version";
                command.Parameters.AddWithValue("$player", player);
                command.Parameters.AddWithValue("$body", body);
                long version = command.ExecuteScalar() is long v ? v : 0;
                tx.Commit();
                return Results.Text($"{{\"ok\":true,\"saveVersion\":{version}}}", "application/json");
            }
            finally
            {
                gate.Release();
            }
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        using var client = new HttpClient { BaseAddress = new Uri(address) };
        bool returning = Scalar(db, "SELECT COUNT(*) FROM documents") > 0;
        string document = "{\"save\":\"" + new string('x', DocumentBytes) + "\"}";
        for (int i = 0; i < RoundTrips; i++)
        {
            string body = i == 0 && !returning ? document : "";
            using var reply = await client.PostAsync("/change/floor", new StringContent(body));
            reply.EnsureSuccessStatusCode();
            await reply.Content.ReadAsStringAsync();
        }
        Console.WriteLine(ReadyLine);
        Console.Out.Flush();
        await app.StopAsync();
        return 0;
    }

    static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static long Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }
}
