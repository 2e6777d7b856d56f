using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Data;
using Umbrafell.Engine.Hosting;
using Umbrafell.Lobby;

namespace Umbrafell.Bench;

/// <summary>The lobby scene on a headless host or in the game's window, as the lobby benchmarks start from it.</summary>
static class BenchLobby
{
    /// <summary>
    /// Set (to anything) with a display in DISPLAY, the screen benchmarks draw their frames in the game's window on it,
    /// as the window tests do on their virtual display; unset, they run headless and draw nothing.
    /// </summary>
    public const string DrawVariable = "UMBRAFELL_BENCH_DRAW";

    /// <summary>Whether the screen benchmarks draw in this run.</summary>
    public static bool Draws => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(DrawVariable))
                                && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    static Engine.RaylibBackend.RaylibBackend? _window;

    /// <summary>
    /// Installs the game on a fresh host whose data folder is <paramref name="folder"/> under the temp directory, gives
    /// it a save past the opening tutorial that <paramref name="seed"/> may fill, runs <paramref name="beforeLoad"/>, and
    /// steps until the lobby scene is active. The host draws in the game's window (no sound) when
    /// <paramref name="drawn"/> and <see cref="Draws"/>, else it is headless; <see cref="Close"/> ends it.
    /// </summary>
    public static EngineHost Open(string folder, Action<SaveData>? seed = null, Action? beforeLoad = null, bool drawn = false)
    {
        Umbrafell.Foundation.Logging.Log.SetSinks();
        if (UnitDataManager.Instance is null && !GameBoot.LoadStaticData())
            throw new InvalidOperationException("the static data did not load");
        var settings = new EngineSettings { Seed = 3, DataFolder = Path.Combine(Path.GetTempPath(), folder) };
        EngineHost host;
        if (drawn && Draws)
        {
            _window = DrawnFrame.OpenWindow();
            host = new EngineHost(_window, settings);
        }
        else host = new HeadlessHost(settings);
        var game = GameBoot.Install(host, new DateTimeOffset(2026, 3, 4, 9, 0, 0, TimeSpan.Zero));
        host.Start();
        var save = new SaveData();
        save.TryMarkTutorialCompleted("GameStart");
        seed?.Invoke(save);
        game.Save.SetSaveData(save);
        beforeLoad?.Invoke();
        var load = host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        for (int i = 0; i < 60 && host.Scenes.ActiveSceneName != SceneLoader.LobbyScene; i++) host.Step(1 / 60.0);
        if (LobbyUIManager.Instance is null) throw new InvalidOperationException("the lobby did not load");
        return host;
    }

    /// <summary>Shuts the host down and closes the window it drew in, if any.</summary>
    public static void Close(EngineHost host)
    {
        host.Shutdown();
        if (host is not HeadlessHost) host.Dispose();
        _window?.Dispose();
        _window = null;
    }

    /// <summary>
    /// A roster of <paramref name="heroes"/> heroes of every kind in turn at mixed levels and ranks, and
    /// <paramref name="pieces"/> pieces of equipment of random sets and slots, some worn by the first ten heroes.
    /// </summary>
    public static void Seed(SaveData save, int heroes, int pieces)
    {
        save.gameProgress.unitCapacity = Math.Max(save.gameProgress.unitCapacity, heroes);
        var init = UnitDataManager.Instance!.Initializer;
        var kinds = UnitDataManager.Instance.Catalogue.AllAllyUnitData.Keys.Order(StringComparer.Ordinal).ToList();
        save.unitSaveData = [.. Enumerable.Range(0, heroes).Select(i => init.CreateInitialUnitSaveData(kinds[i % kinds.Count], 1 + i % 30, 1 + i % 6, 0)!)];
        var tables = UnitDataManager.Instance.Context.EquipmentTables!;
        var make = tables.CreateInitializer(new Random(42));
        var sets = Enum.GetValues<EquipmentSet>().Where(s => s != EquipmentSet.None && !EquipmentTables.IsAmuletSet(s)).ToArray();
        var random = new Random(7);
        save.inventoryEquipmentSaveData = [];
        for (int i = 0; i < pieces; i++)
        {
            var asset = tables.GetAssetData(sets[random.Next(sets.Length)], (EquipmentType)random.Next(6))!;
            save.inventoryEquipmentSaveData.Add(make.CreateInitialEquipmentSaveData(asset, 1 + random.Next(6), random.Next(17)));
        }
        for (int h = 0; h < Math.Min(10, save.unitSaveData.Count); h++)
            for (int t = 0; t < 6; t++)
                if (save.inventoryEquipmentSaveData.FirstOrDefault(e => (int)e.type == t && !e.isEquipped) is { } piece)
                {
                    piece.isEquipped = true;
                    piece.equippedUnitId = save.unitSaveData[h].uniqueId;
                    save.unitSaveData[h].SetEquipmentUniqueId(piece.type, piece.uniqueId);
                }
    }
}

/// <summary>
/// A screen benchmark's floor: as many plain engine images (and texts) as the screen measured has, on a canvas of their
/// own, one text changing every frame. Only the floor's case shows it, and with every other canvas hidden, so the floor
/// holds none of the screens it is set beside; the measured cases hide it and show the canvases again.
/// </summary>
sealed class PlainFloor
{
    readonly EngineHost _host;
    readonly Node _canvas;
    readonly UiText _text;
    readonly List<Node> _hidden = new();
    int _frame;

    /// <summary>As many images as <paramref name="screen"/> shows, <paramref name="perRow"/> a row, and its texts too or one a row.</summary>
    public PlainFloor(EngineHost host, Node screen, int perRow, bool everyText)
    {
        _host = host;
        int images = screen.GetAllInChildren<UiImage>(includeInactive: false).Count;
        int texts = everyText ? screen.GetAllInChildren<UiText>(includeInactive: false).Count : (images + perRow - 1) / perRow;
        var plain = new Node("Plain Canvas").Add<UiCanvas>(c => c.SortOrder = -1);
        _canvas = plain.Node;
        Node? row = null;
        UiText? text = null;
        for (int i = 0, t = 0; i < Math.Max(images, 1) || t < texts; i++)
        {
            if (i % perRow == 0) row = new Node("Row " + i, plain.Node).Add<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(75 * perRow, 60), new Vector2(0, i))).Node;
            var cell = new Node("Cell " + i, row).Add<UiRect>(r => r.Stretch(2));
            if (i < images) cell.Node.Add<UiImage>(img => img.Color = new Rgba(0.2f, 0.2f, 0.3f));
            if (t < texts && (everyText || i % perRow == 0))
            {
                int n = t++;
                text = new Node("Text", cell.Node).Add<UiRect>(r => r.Stretch()).Node.Add<UiText>(x => { x.Text = "Text " + n; x.FontSize = 20; });
            }
        }
        _text = text!;
        _canvas.SetActive(false);
    }

    /// <summary>One frame of the floor: its canvas alone shows, one of its texts changes.</summary>
    public void Frame()
    {
        if (!_canvas.ActiveSelf)
        {
            foreach (var canvas in UiSystem.Of(_host).Canvases)
                if (canvas.Node != _canvas && canvas.IsRootCanvas && canvas.Node.ActiveSelf) _hidden.Add(canvas.Node);
            foreach (var node in _hidden) node.SetActive(false);
            _canvas.SetActive(true);
        }
        _text.Text = (++_frame & 1) == 0 ? "Text a" : "Text b";
        _host.Step(1 / 60.0);
    }

    /// <summary>Before a measured case: the floor hidden, the canvases it hid shown again.</summary>
    public void Hide()
    {
        if (!_canvas.ActiveSelf) return;
        _canvas.SetActive(false);
        foreach (var node in _hidden) node.SetActive(true);
        _hidden.Clear();
    }
}
