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
/// One headless frame of the lobby with the tavern or the shop open (the goal is under 4 ms each); the floor is as
/// many plain engine images and texts as the lobby with the shop open has, one of them changing every frame.
/// </summary>
[MemoryDiagnoser]
public class RewardScreensFrameBenchmark
{
    HeadlessHost _host = null!;
    UiText _plainText = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchLobby.Open("umbrafell-bench-reward-screens", static save =>
        {
            (save.inventoryData ??= new()).AddToInventory(new ItemData("Knight_Orb", 25, 0, ItemType.General));
            save.gameProgress.gem = 3000;
        });
        Open("ShopState");
        var lobbyCanvas = LobbyUIManager.Instance!.uiCanvas!.Node;
        int images = lobbyCanvas.GetAllInChildren<UiImage>().Count, texts = lobbyCanvas.GetAllInChildren<UiText>().Count;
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

    void Open(string state)
    {
        if (LobbyUIManager.Instance!.mainState == state) return;
        StateChanger.ChangeState(state, false, null);
        for (int i = 0; i < 30; i++) _host.Step(1 / 60.0);
    }

    [Benchmark(Baseline = true, Description = "plain images and texts as many as the lobby with the shop open, one headless frame")]
    public void PlainFrame()
    {
        _plainText.Text = (++_frame & 1) == 0 ? "Text a" : "Text b";
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the lobby with the tavern open, one headless frame")]
    public void TavernFrame()
    {
        Open("TavernState");
        _host.Step(1 / 60.0);
    }

    [Benchmark(Description = "the lobby with the shop open, one headless frame")]
    public void ShopFrame()
    {
        Open("ShopState");
        _host.Step(1 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataManager.Instance?.SetSaveData(new SaveData());
        _host.Shutdown();
    }
}
