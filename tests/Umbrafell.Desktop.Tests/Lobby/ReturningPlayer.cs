using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Server.Hosting;

namespace Umbrafell.Desktop.Tests.Lobby;

/// <summary>
/// A returning player for the window tests that start the real program: an account on the program's own back end
/// (under the data folder's "server"), its first save sent as a new player's, then the save the test gathers put in
/// its place by the server's in-process seeding (a development control), and the custom id and title language the
/// program starts with, so its start goes straight to a download of that save.
/// </summary>
static class ReturningPlayer
{
    public static StaticGameData Shared => _shared ??= StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
    static StaticGameData? _shared;

    public static string ServerFolder(string dataFolder) => Path.Combine(dataFolder, "server");

    /// <summary>Answers the player's id; <paramref name="gather"/> changes the new player's save into what it has gathered.</summary>
    public static async Task<string> Prepare(string dataFolder, string locale, Action<SaveData> gather)
    {
        var host = await ServerHost.StartAsync(new ServerOptions { DataFolder = ServerFolder(dataFolder), Log = _ => { } });
        var customId = Guid.NewGuid().ToString("N");
        string playerId;
        try
        {
            using var client = new HttpClient { BaseAddress = host.BaseAddress };
            var login = await client.PostAsync("/platform/login/custom-id",
                new StringContent(JsonSerializer.Serialize(new { titleId = "umbrafell-local", customId, createAccount = true }), Encoding.UTF8, "application/json"));
            var data = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
            playerId = data.GetProperty("playerId").GetString()!;
            var save = NewPlayerSave.Build(new NewUserOnboardingResult(locale, false), playerId,
                UnitDataInitializer.StartingHeroes(Shared.BuildUnitCatalogue(Shared.BuildSkillCatalogue())));
            using var boot = new HttpRequestMessage(HttpMethod.Post, UserRoutes.Bootstrap)
            {
                Content = new StringContent(FirestorePayloadBuilderV1.BuildPayloadJson(save, DateTime.UtcNow), Encoding.UTF8, "application/json"),
            };
            boot.Headers.Authorization = new AuthenticationHeaderValue("Bearer", data.GetProperty("sessionTicket").GetString());
            (await client.SendAsync(boot)).EnsureSuccessStatusCode();
            gather(save);
            host.Seed.Player(playerId, save);
        }
        finally
        {
            await host.StopAsync();
        }
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "preferences.json"),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["CUSTOM_ID_LIVE"] = customId, ["Title.Language"] = locale }));
        return playerId;
    }

    /// <summary>The player's save as the program's back end stored it, read once that back end has let its folder go.</summary>
    public static async Task<SaveData?> StoredSave(string dataFolder, string playerId)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        ServerHost host;
        while (true)
        {
            try
            {
                host = await ServerHost.StartAsync(new ServerOptions { DataFolder = ServerFolder(dataFolder), Log = _ => { } });
                break;
            }
            catch (ServerStartException) when (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                // The ended program's back end still holds the folder's lock.
                await Task.Delay(200);
            }
        }
        try
        {
            return host.Inspect.Player(playerId).Save;
        }
        finally
        {
            await host.StopAsync();
        }
    }

    /// <summary>Marks every tutorial done, so none covers the screens a test walks through.</summary>
    public static void SkipTutorials(SaveData save)
    {
        foreach (var sequence in Shared.tutorials.sequences) save.TryMarkTutorialCompleted(sequence.tutorialId);
    }

    /// <summary>
    /// A tap that must open a screen: pressed again while the screen's state has not come, since a loaded machine
    /// can take the lobby's first frames past a single press.
    /// </summary>
    public static void ClickUntil(LobbyWindowTests.Run run, int x, int y, string text)
    {
        int before = run.Mark(text);
        for (int attempt = 0; attempt < 4; attempt++)
        {
            LobbyWindowTests.Run.Click(x, y);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(8))
            {
                if (run.Mark(text) > before) return;
                Thread.Sleep(100);
            }
        }
        run.WaitFor(text, before + 1);
    }
}
