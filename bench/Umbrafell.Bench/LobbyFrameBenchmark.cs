using System.Numerics;
using BenchmarkDotNet.Attributes;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Bench;

/// <summary>
/// One headless frame of the lobby scene as the game builds it (home screen, currency bar, player panel, dock, with
/// or without the settings or the arena window open); the headless renderer draws nothing, so the figure covers input, the
/// components, routines, tweens and layout. The floor: as many plain engine images and texts as the lobby has, one
/// of them changing every frame.
/// </summary>
[MemoryDiagnoser]
public class LobbyFrameBenchmark
{
    HeadlessHost _host = null!;
    UiText _plainText = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchLobby.Open("umbrafell-bench-lobby");
        for (int i = 0; i < 90; i++) _host.Step(1 / 60.0);

        var lobbyCanvas = LobbyUIManager.Instance!.uiCanvas!.Node;
        int images = Count<UiImage>(lobbyCanvas), texts = Count<UiText>(lobbyCanvas);
        var plain = new Node("Plain Canvas").Add<UiCanvas>(c => c.SortOrder = -1);
        Node? row = null;
        for (int i = 0; i < Math.Max(images, texts); i++)
        {
            if (i % 4 == 0) row = new Node("Row " + i, plain.Node).Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 60), new Vector2(0, i))).Node;
            var cell = new Node("Cell " + i, row).Add<UiRect>(r => r.Stretch(2));
            if (i < images) cell.Node.Add<UiImage>(img => img.Color = new Rgba(0.2f, 0.2f, 0.3f));
            if (i < texts) _plainText = new Node("Text", cell.Node).Add<UiRect>(r => r.Stretch()).Node.Add<UiText>(t => { t.Text = "Text " + i; t.FontSize = 20; });
        }
        _host.Step(1 / 60.0);
    }

    static int Count<T>(Node root) where T : class => root.GetAllInChildren<T>(includeInactive: false).Count;

    [Benchmark(Baseline = true, Description = "plain images and texts as many as the lobby's, one headless frame")]
    public void PlainFrame()
    {
        _plainText.Text = (++_frame & 1) == 0 ? "Text a" : "Text b";
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the lobby home screen, one headless frame")]
    public void LobbyHomeFrame()
    {
        if (LobbyUIManager.Instance!.mainState != "LobbyIdleState") StateChanger.ChangeState("LobbyIdleState", false, null);
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the lobby with the settings window open, one headless frame")]
    public void LobbySettingsFrame()
    {
        if (LobbyUIManager.Instance!.mainState != "SettingState") StateChanger.ChangeState("SettingState", false, null);
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the lobby with the arena window open, one headless frame")]
    public void LobbyArenaFrame()
    {
        if (LobbyUIManager.Instance!.mainState != "ArenaState") StateChanger.ChangeState("ArenaState", false, null);
        _host.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataManager.Instance?.SetSaveData(new SaveData());
        _host.Shutdown();
    }
}
