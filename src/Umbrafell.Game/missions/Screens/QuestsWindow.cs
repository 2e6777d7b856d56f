using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Quests;

/// <summary>
/// The quests of one tab (daily, weekly, monthly or the current progress step): the summary quest at the top, the
/// others in a scrolling list, scrolled to the first reward that can be claimed. The tab is the lobby's sub-state.
/// </summary>
public sealed class QuestsWindow : NodeComponent
{
    public const int ListSlotCount = 10;

    public static readonly (string SubState, string Label, RedDotKey Badge)[] Tabs =
    [
        ("Daily", "Quest_Tab_Daily", RedDotKey.QuestDaily),
        ("Weekly", "Quest_Tab_Weekly", RedDotKey.QuestWeekly),
        ("Monthly", "Quest_Tab_Monthly", RedDotKey.QuestMonthly),
        ("Progress", "Quest_Tab_Progress", RedDotKey.QuestProcess),
    ];

    public QuestSlot? topQuestSlot;
    public QuestSlot?[] listQuestSlots = [];
    public NavigationManager? navigation;
    public RedDotBinder?[] redDotBinders = [];
    public UiScrollView? listScrollRect;
    bool _subscribed;

    public static ObjectTemplate Template() => LobbyTemplates.Window(nameof(PoolObject.QuestsWindow), Build);

    static void Build(Node frame, LobbyWindow window)
    {
        var navNode = KitLook.Rect(frame, "Tabs", new Vector2(0f, 1f), new Vector2(230, 330), new Vector2(24, -90)).Node;
        var nav = navNode.Add<NavigationManager>();
        var badges = new List<RedDotBinder?>();
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (subState, label, badge) = Tabs[i];
            var b = LobbyLook.Button(navNode, "Tab " + subState, new Vector2(0.5f, 1f), new Vector2(210, 60), new Vector2(0, -34 - i * 76), LobbyLook.TabInactive, "Lobby", label);
            nav.bigButtons.Add(b.Node.Add<UIButtonStateChanger>(c => { c.button = b; c.screen = LobbyScreens.QuestsWindowState; c.subState = subState; }));
            badges.Add(RedDotBinder.On(b.Node, badge));
            if (i == 0) TutorialAnchor.On(b.Node, "Quest.Daily");
        }
        var area = KitLook.Rect(frame, "Quests", new Vector2(0f, 1f), new Vector2(950, 450), new Vector2(270, -84), new Vector2(0f, 1f)).Node;
        var top = Stages.Screens.ScreenParts.Place<QuestSlot>(QuestSlot.Template(), area, new Vector2(6, 0));
        // The quests tutorial points at the summary quest first, then at the daily tab.
        TutorialAnchor.On(top.Node, "Lobby.Quest");
        var content = Stages.Screens.ScreenParts.ScrollList(area, "List", new Vector2(0, -(QuestSlot.Size.Y + 10)), new Vector2(950, 450 - QuestSlot.Size.Y - 10));
        var slots = new QuestSlot?[ListSlotCount];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = QuestSlot.Template().Instantiate(content.Node, ParentMode.KeepLocal).Get<QuestSlot>();
        frame.Parent!.Add<QuestsWindow>(w =>
        {
            w.topQuestSlot = top;
            w.listQuestSlots = slots;
            w.navigation = nav;
            w.redDotBinders = [.. badges];
            w.listScrollRect = content.Node.Parent!.Get<UiScrollView>();
        });
    }

    string _tab = "Daily";

    string SubState => _tab.Length > 0 ? _tab : "Daily";

    /// <summary>The tab highlighted: the daily tab for any name it does not know.</summary>
    public static int TabIndex(string subState) => subState switch { "Weekly" => 1, "Monthly" => 2, "Progress" => 3, _ => 0 };

    /// <summary>The quests listed: the progress step's for any name it does not know.</summary>
    public static MissionResetCategory Category(string subState) => subState switch
    {
        "Daily" => MissionResetCategory.Daily,
        "Weekly" => MissionResetCategory.Weekly,
        "Monthly" => MissionResetCategory.Monthly,
        _ => MissionResetCategory.None,
    };

    protected override void OnActivated()
    {
        if (_subscribed) return;
        _subscribed = true;
        QuestManager.QuestsChanged += OnQuestsChanged;
        QuestManager.WindowRefillRequested += InitializedWindow;
    }

    protected override void OnDeactivated()
    {
        _subscribed = false;
        QuestManager.QuestsChanged -= OnQuestsChanged;
        QuestManager.WindowRefillRequested -= InitializedWindow;
    }

    /// <summary>Opens on the tab the arguments name (the lobby's sub-state when opened by name).</summary>
    public void InitializedWindow(QuestsArgs? args)
    {
        _tab = args?.Tab ?? LobbyUIManager.Instance?.subState ?? "";
        InitializedWindow();
    }

    public void InitializedWindow()
    {
        // A tab tapped while the tutorial points at it rebuilds the window; the running tutorial goes on.
        if (TutorialProcessManager.Instance is { IsRunning: false } tutorial) tutorial.TutorialPlay("Quest", LobbyUIManager.Instance?.canvasRoot, forceReplay: false);
        var category = Category(SubState);
        var summary = GetSummaryQuest(category);
        var normal = GetNormalQuests(category);
        if (category != MissionResetCategory.Daily && normal.Count == 0)
        {
            UISystemMessageUtil.ShowSystemMessage("ProcessQuest_AllCompleted");
            if (LobbyUIManager.Instance is not { } ui) return;
            // The window is this state's own, still being opened: it rebuilds itself on the daily tab, which never
            // falls back, rather than asking the state machine for the state it is entering.
            _tab = ui.subState = "Daily";
            InitializedWindow();
            return;
        }
        SetBaseNavigation();
        Fill(summary, normal);
        FocusFirstClaimableQuest();
    }

    public void SetBaseNavigation()
    {
        int index = TabIndex(SubState);
        if (navigation != null && index < navigation.bigButtons.Count) navigation.InitializeButtons(index);
    }

    public void OnQuestsChanged()
    {
        if (!IsActiveAndEnabled) return;
        var category = Category(SubState);
        Fill(GetSummaryQuest(category), GetNormalQuests(category));
    }

    void Fill(IQuest? summary, List<IQuest> normal)
    {
        if (topQuestSlot != null)
        {
            if (summary != null) topQuestSlot.SetData(summary);
            else topQuestSlot.Node.SetActive(false);
        }
        for (int i = 0; i < listQuestSlots.Length; i++)
        {
            if (listQuestSlots[i] is not { } slot) continue;
            if (i < normal.Count) slot.SetData(normal[i]);
            else slot.SetData(null);
        }
    }

    static IQuest? GetSummaryQuest(MissionResetCategory category)
    {
        if (QuestManager.Instance is not { } manager) return null;
        var list = category == MissionResetCategory.None ? manager.GetProcessSummaryQuests() : manager.GetSummaryQuests(category);
        return list.Count > 0 ? list[0] : null;
    }

    static List<IQuest> GetNormalQuests(MissionResetCategory category)
    {
        if (QuestManager.Instance is not { } manager) return [];
        return category == MissionResetCategory.None ? manager.GetProcessNormalQuests() : manager.GetNormalQuests(category);
    }

    void FocusFirstClaimableQuest()
    {
        if (listQuestSlots.Length == 0) return;
        if (topQuestSlot is { } top && top.Node.ActiveInHierarchy && top.HasClaimableReward) return;
        var first = listQuestSlots.FirstOrDefault(s => s != null && s.Node.ActiveInHierarchy && s.HasClaimableReward);
        if (listScrollRect == null) return;
        if (first?.Rect is not { } rect)
        {
            listScrollRect.NormalizedPosition = new Vector2(listScrollRect.NormalizedPosition.X, 1f);
            return;
        }
        ScrollToSlot(rect);
    }

    void ScrollToSlot(UiRect target)
    {
        if (listScrollRect?.Content is not { } content) return;
        var viewport = listScrollRect.Viewport ?? listScrollRect.Node.Get<UiRect>();
        Canvases.ForceUpdate();
        float position = ScrollPosition(Math.Abs(target.AnchoredPosition.Y), content.Size.Y, viewport?.Size.Y ?? 0);
        listScrollRect.NormalizedPosition = new Vector2(listScrollRect.NormalizedPosition.X, position);
    }

    /// <summary>1 is the top: the slot about half a viewport below the top, or the top when everything fits.</summary>
    public static float ScrollPosition(float slotY, float contentHeight, float viewportHeight)
    {
        if (contentHeight <= viewportHeight) return 1f;
        float d = (slotY - viewportHeight / 2f) / (contentHeight - viewportHeight);
        return d < 0 ? 1f : 1f - Math.Min(d, 1f);
    }

    /// <summary>The tab badges follow the tree while the window is shown.</summary>
    public void BindRedDots() => RedDotManager.Bind(redDotBinders);
}
