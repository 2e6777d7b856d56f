using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;

namespace Umbrafell.BattleView;

/// <summary>
/// The battle screen: the layers bars, texts and toasts go on, the top bar (stage, timer, speed, auto-play, pause),
/// the battle log, the bottom panel with the current unit, the tooltips and the pause window.
/// </summary>
public sealed class GameUIManager : NodeComponent, IBattleScreen
{
    static GameUIManager? _instance;
    public static GameUIManager? Instance => _instance.IsAlive() ? _instance : null;

    public const float BottomFadeSeconds = 0.5f;

    public BattleWorldView? WorldView;
    public Node statusBarCanvas = null!;
    public Node floatingTextCanvas = null!;
    public Node systemMessageCanvas = null!;
    public Node tooltipLayer = null!;
    public FadeGroup bottomCanvasGroup = null!;
    public BattleLogManager battleLogManager = null!;
    public ToggleButtonBattleLog battleLogToggle = null!;
    public GameUnitStatus gameUnitStatus = null!;
    public SetAutoPlay setAutoPlay = null!;
    public SetDoubleTime setDoubleTime = null!;
    public PauseWindow pauseWindow = null!;
    public BattleTimer battleTimer = null!;
    public StageNameAndNumber stageName = null!;
    public BattleTooltips tooltips = null!;
    public TurnOrderStrip turnOrder = null!;
    public Stages.Screens.BattleRepeatCover? repeatBattleCover;
    /// <summary>Where the battle's tutorials lay their mask and dialogue, over everything else.</summary>
    public Node canvasRoot = null!;
    UiText _banner = null!;
    UiText _hazardCaption = null!;
    bool _hazardPlaced, _hazardOn;
    int _hazardLit = -1;
    Tween? _bottomFade;

    public Node? StatusBarLayer => statusBarCanvas;
    public Node? SystemMessageLayer => systemMessageCanvas;

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _instance, this)) return;
        var canvas = UiBuild.Canvas(Node, "Battle Canvas", BattleSceneBuilder.ScreenSortOrder);
        var root = canvas.Node;
        var flash = UiBuild.Fill(root, "Flash");
        UiBuild.Image(flash.Node, Rgba.White.WithAlpha(0f)).PointerTarget = false;
        flash.Node.Add<GlobalUnitFlash2D>();
        statusBarCanvas = UiBuild.Fill(root, "Status Bars").Node;
        floatingTextCanvas = UiBuild.Fill(root, "Floating Texts").Node;
        BuildTopBar(root);
        BuildTurnOrder(root);
        BuildLog(root);
        BuildBottom(root);
        tooltipLayer = UiBuild.Fill(root, "Tooltips").Node;
        tooltips = tooltipLayer.Add<BattleTooltips>();
        // The stat sheet and the buff cards: the kit's layers, a tap anywhere else closing them.
        KitTemplates.TooltipLayers(root);
        var banner = UiBuild.Fill(root, "Result Banner");
        var band = BattleUi.Rect(banner.Node, "Band", new Vector2(0.5f, 0.5f), new Vector2(1280, 150), new Vector2(0, 80));
        UiBuild.Image(band.Node, new Rgba(0.03f, 0.03f, 0.06f, 0.78f)).PointerTarget = false;
        _banner = BattleUi.Text(banner.Node, "Text", 64f, TextAlign.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(900, 120), new Vector2(0, 80));
        _banner.Bold = true;
        banner.Node.SetActive(false);
        repeatBattleCover = Stages.Screens.BattleRepeatCover.Build(root, beside: true);
        // Over the repeat cover, so a repeat run can still be paused and left.
        var pause = UiBuild.Fill(root, "Pause Window");
        pauseWindow = pause.Node.Add<PauseWindow>();
        systemMessageCanvas = UiBuild.Fill(root, "System Messages").Node;
        canvasRoot = UiBuild.Fill(root, "Tutorial").Node;
        // The battle's own tutorial runner: the lobby's goes with the lobby scene.
        new Node("Tutorial", Node).Add<Lobby.TutorialProcessManager>(t =>
            t.tutorialSequences = new Lobby.TutorialSequences(Data.UnitDataManager.Instance?.Data.tutorials.sequences ?? []));
        GameEndState.BattleEnded += ShowResult;
    }

    protected override void OnDestroyed()
    {
        GameEndState.BattleEnded -= ShowResult;
        _bottomFade?.Kill();
        Singleton.Release(ref _instance, this);
    }

    protected override void OnFirstFrame()
    {
        bottomCanvasGroup.Alpha = 0f;
        UpdateBattleRepeatCover(Stages.BattleRepeatCoverRules.ShouldShow());
    }

    public void UpdateBattleRepeatCover(bool value) => repeatBattleCover?.UpdateRepeatCover(value);

    void BuildTopBar(Node root)
    {
        var bar = BattleUi.Rect(root, "Top Bar", new Vector2(0.5f, 1f), new Vector2(1280, 52), Vector2.Zero, new Vector2(0.5f, 1f));
        UiBuild.Image(bar.Node, new Rgba(0.05f, 0.06f, 0.09f, 0.82f)).PointerTarget = false;
        var stage = BattleUi.Text(bar.Node, "Stage", 22f, TextAlign.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(520, 40), new Vector2(20, 0), new Vector2(0f, 0.5f));
        stage.Bold = true;
        stageName = stage.Node.Add<StageNameAndNumber>(s => s.text = stage);
        var timer = BattleUi.Text(bar.Node, "Timer", 24f, TextAlign.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(140, 40), Vector2.Zero);
        timer.Bold = true;
        battleTimer = timer.Node.Add<BattleTimer>(t => t.timerText = timer);
        var speed = BattleUi.Button(bar.Node, "Speed", "x1", new Vector2(1f, 0.5f), new Vector2(76, 40), new Vector2(-282, 0), () => setDoubleTime.UpdateDoubleTime(), out var speedText);
        setDoubleTime = speed.Node.Add<SetDoubleTime>(s => { s.doubleTimeButton = speed; s.doubleTimeText = speedText; });
        var auto = BattleUi.Button(bar.Node, "Auto", "AUTO", new Vector2(1f, 0.5f), new Vector2(100, 40), new Vector2(-170, 0), () => setAutoPlay.UpdateAutoPlay(), out var autoText);
        setAutoPlay = auto.Node.Add<SetAutoPlay>(s => { s.autoPlayButton = auto; s.label = autoText; });
        Lobby.TutorialAnchor.On(auto.Node, "Battle.AutoPlay");
        BattleUi.Button(bar.Node, "Pause", "II", new Vector2(1f, 0.5f), new Vector2(56, 40), new Vector2(-62, 0), () => pauseWindow.PauseButtonClick(), out _);
    }

    void BuildTurnOrder(Node root)
    {
        var strip = BattleUi.Rect(root, "Turn Order", new Vector2(0f, 1f), new Vector2(BattleTooltips.Width, 76), new Vector2(BattleTooltips.ColumnLeft, -64), new Vector2(0f, 1f));
        turnOrder = strip.Node.Add<TurnOrderStrip>();
        // What the column of rings beside the board is: the hazard's charge, which hits fill.
        _hazardCaption = BattleUi.Text(root, "Hazard Caption", 15f, TextAlign.UpperLeft, Vector2.Zero, new Vector2(150, 44), Vector2.Zero, new Vector2(0f, 1f));
        _hazardCaption.Wrap = false;
        _hazardCaption.Color = new Rgba(1f, 0.55f, 0.5f);
        _hazardCaption.Node.SetActive(false);
    }

    public string HazardCaption => _hazardCaption.Node.ActiveSelf ? _hazardCaption.Text : "";

    protected override void OnLateFrame()
    {
        turnOrder.Follow();
        var hazard = GameManager.Instance?.umbrafellManager;
        var view = WorldView;
        if (hazard == null || view == null || view.Markers.Count == 0) return;
        if (!_hazardPlaced && view.Camera.IsAlive() && _hazardCaption.Rect.Canvas is { } canvas)
        {
            // The board is framed once: the caption is placed once, right of the top marker.
            var top = view.Markers[0].Node.Placement.Position;
            var screen = view.Camera.WorldToScreen(new Vector2(top.X + 0.32f, top.Y + 0.22f));
            _hazardCaption.Rect.AnchoredPosition = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
            _hazardCaption.Node.SetActive(true);
            _hazardPlaced = true;
        }
        int lit = hazard.LitCount;
        bool on = hazard.umbrafell;
        if (lit == _hazardLit && on == _hazardOn) return;
        _hazardLit = lit;
        _hazardOn = on;
        _hazardCaption.Text = BattleUi.Word("Hazard") + "\n<color=#C8C0D4>" + (on
            ? BattleUi.Word("HazardActive")
            : BattleUi.Word("HazardCharge").Replace("{0}", lit.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + hazard.markerCount.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)) + "</color>";
    }

    void BuildLog(Node root)
    {
        // The log shares its column left of the board with the skill card.
        var box = BattleUi.Rect(root, "Battle Log", new Vector2(0f, 0f), new Vector2(BattleTooltips.Width, 200), new Vector2(BattleTooltips.ColumnLeft, 188), Vector2.Zero);
        var group = box.Node.Add<FadeGroup>();
        group.BlocksPointer = false;
        UiBuild.Image(box.Node, new Rgba(0.04f, 0.05f, 0.08f, 0.62f), 8f).PointerTarget = false;
        var text = BattleUi.Text(box.Node, "Lines", 14f, TextAlign.LowerLeft, Vector2.Zero, new Vector2(314, 188), new Vector2(8, 6), Vector2.Zero);
        text.Wrap = false;
        battleLogManager = box.Node.Add<BattleLogManager>(m => { m.logTextBox = text; m.battleLogCanvasGroup = group; });
        // The dot is lit while the log shows; the label names the log and its state.
        var toggle = BattleUi.Button(root, "Log Toggle", BattleUi.Word("LogOn"), Vector2.Zero, new Vector2(112, 30), new Vector2(12, 394), () => battleLogToggle.OnToggleButtonClick(), out var label, fontSize: 15f);
        var mark = BattleUi.Rect(toggle.Node, "XMark", new Vector2(0f, 0.5f), new Vector2(10, 10), new Vector2(8, 0), new Vector2(0f, 0.5f));
        var xMark = UiBuild.Image(mark.Node, BattleUi.Gold, 5f);
        xMark.PointerTarget = false;
        battleLogToggle = toggle.Node.Add<ToggleButtonBattleLog>(t => { t.panel = group; t.xMark = xMark; t.text = label; });
    }

    void BuildBottom(Node root)
    {
        var bottom = BattleUi.Rect(root, "Bottom Panel", new Vector2(0.5f, 0f), new Vector2(1280, 170), Vector2.Zero, new Vector2(0.5f, 0f));
        // Hidden from the start, so nothing that waits for the panel sees it shown before its first fade-in.
        bottomCanvasGroup = bottom.Node.Add<FadeGroup>(g => g.Alpha = 0f);
        BattleUi.PanelBox(bottom.Node, radius: 0f).PointerTarget = true;
        gameUnitStatus = bottom.Node.Add<GameUnitStatus>();
    }

    public void OfferOpeningTutorial()
    {
        // The tutorial's progress lives in the save; a battle without one has no player to teach.
        if (Data.DataManager.Instance is null) return;
        StartRoutine(OfferOnceThePanelIsShown());
    }

    /// <summary>Whether the bottom panel has faded all the way in.</summary>
    public bool BottomPanelShown => bottomCanvasGroup.Alpha >= 0.999f;

    // The tutorial talks about the panel and points into it, so it waits until the panel has faded in.
    System.Collections.IEnumerator OfferOnceThePanelIsShown()
    {
        while (!BottomPanelShown) yield return null;
        Node.GetInChildren<Lobby.TutorialProcessManager>()?.TutorialPlay("BattleStart", canvasRoot, forceReplay: false);
    }

    /// <summary>Fades the bottom panel in; each turn calls it.</summary>
    public void BottomCanvasGroupFadeIn()
    {
        // A tooltip belongs to the turn it was opened in.
        tooltips.CloseForTurnChange();
        TooltipController.Instance?.HideFirstTooltip();
        _bottomFade?.Kill();
        var group = bottomCanvasGroup;
        _bottomFade = Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, BottomFadeSeconds).SetRealTime().SetLink(Node);
    }

    public string BannerText => _banner.Text;

    /// <summary>The battle has ended and its banner is up.</summary>
    public bool BattleOver => _banner.Node.Parent!.ActiveSelf;

    internal void ShowResult(BattleOutcome outcome)
    {
        if (IsDestroyed) return;
        _banner.Text = BattleUi.Word(outcome.IsVictory ? "Victory" : "Defeat");
        _banner.Color = outcome.IsVictory ? BattleUi.Gold : new Rgba(0.85f, 0.4f, 0.4f);
        _banner.Node.Parent!.SetActive(true);
        UpdateBattleRepeatCover(false);
        tooltips.Close();
        TooltipController.Instance?.HideFirstTooltip();
    }
}
