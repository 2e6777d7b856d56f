using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Rewards;

/// <summary>
/// What a claim granted: a row of reward slots under a title, and a get button that closes it. It is not one of
/// the lobby's stacked popups, so several may be open at once; one may open the next at its close (the levels of a
/// battle, one at a time), and the level-up form that closes last plays the unlock that comes with the level.
/// </summary>
public sealed class PopRewardResult : NodeComponent, IRewardResultPopup
{
    public const string LevelUpTitle = "Level Up";
    public const int SlotCount = 6;

    public UiText? titleText;
    /// <summary>A line under the title: what a level reached opened.</summary>
    public UiText? detailText;
    public ItemSlotBasic?[] itemSlots = [];
    public DelayedAppearButton? getButton;
    string _title = "";
    Func<bool>? _openNext;

    public string Title => _title;

    const float SlotSize = 108, SlotStep = 124, PanelWidth = 820;

    /// <summary>A slot's place in a row centred on the rewards shown.</summary>
    static Vector2 SlotPosition(int index, int shown) => new((PanelWidth - (shown - 1) * SlotStep - SlotSize) / 2 + index * SlotStep, -130);

    public static ObjectTemplate Template() => new("PopRewardResult", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(820, 420), 0.7f);
        var title = ScreenParts.Text(panel, "Title", new Vector2(0, -24), new Vector2(820, 60), 40, TextAlign.MiddleCenter, KitLook.GoldBright, true);
        var detail = ScreenParts.Text(panel, "Detail", new Vector2(0, -80), new Vector2(780, 36), 24, TextAlign.MiddleCenter, KitLook.Text, false);
        var slots = new ItemSlotBasic?[SlotCount];
        for (var i = 0; i < SlotCount; i++)
            slots[i] = ScreenParts.Place<ItemSlotBasic>(KitTemplates.ItemSlot(SlotSize), panel, SlotPosition(i, SlotCount));
        var get = ScreenParts.Button(panel, "Get", new Vector2(290, -310), new Vector2(240, 70), KitLook.ButtonGold, out var getLabel);
        root.Add<ReturnToPool>();
        root.Add<PopRewardResult>(p =>
        {
            p.titleText = title;
            p.detailText = detail;
            p.itemSlots = slots;
            p.getButton = new DelayedAppearButton { button = get, text = getLabel };
        });
    });

    protected override void OnCreated()
    {
        if (getButton?.button is not { } button) return;
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(OnClickRewardButton);
        getButton.InitializeHidden();
    }

    public bool IsOpen => !IsDestroyed && Node.ActiveInHierarchy;

    public void InitializedPop(List<BaseRewardData>? rewards, string title, Func<bool>? openNext = null)
    {
        _title = title ?? "";
        _openNext = openNext;
        if (titleText is not null) titleText.Text = LocalizationManager.GetLocalizedText("Common", _title);
        if (detailText is not null) detailText.Text = "";
        var shown = Math.Min(rewards?.Count ?? 0, itemSlots.Length);
        AudioManager.PlaySfx("Firecracker");
        Spawn(PoolObject.Firecracker);
        if (_title == LevelUpTitle)
        {
            AudioManager.PlaySfx("PlayerLevelUp");
            Spawn(PoolObject.LevelUpConfetti);
        }
        for (var i = 0; i < itemSlots.Length; i++)
        {
            if (itemSlots[i] is not { } slot) continue;
            slot.Node.SetActive(i < shown);
            if (i >= shown) continue;
            var rect = slot.Node.Get<UiRect>()!;
            rect.Place(ScreenParts.TopLeft, rect.SizeDelta, SlotPosition(i, shown), ScreenParts.TopLeft);
            ShowReward(slot, rewards![i]);
        }
        getButton?.ShowWithDelay(LocalizationManager.GetLocalizedText("Common", "Reward Get"));
    }

    public void ShowHeading(string title, string detail)
    {
        if (titleText is not null) titleText.Text = title;
        if (detailText is not null) detailText.Text = detail;
    }

    /// <summary>The piece index that shows an equipment set by its icon rather than by one of its pieces.</summary>
    public const int SetIconPiece = 6;

    /// <summary>
    /// One reward as every reward row shows it: a hero with its rank in stars and its amount as a number, equipment as
    /// its set (or one piece of it) with its rank, anything else as its item with a compact amount.
    /// </summary>
    public static void ShowReward(ItemSlotBasic slot, BaseRewardData reward, int equipmentPiece = SetIconPiece)
    {
        switch (reward.rewardType)
        {
            case ItemType.Unit: slot.InitializedSlot(reward.rewardId, reward.rank, reward.amount); break;
            case ItemType.Equipment: slot.InitializedSlot(reward.equipmentSet, string.Format("{0}", reward.rank), equipmentPiece); break;
            default: slot.InitializedSlot(reward.rewardId, UITextUtil.FormatCompact(reward.amount), reward.rank); break;
        }
    }

    public void OnClickRewardButton()
    {
        AudioManager.PlaySfx("ButtonClick");
        Node.SetActive(false);
        // The next popup may be this one again, out of the pool: take the chain before it is refilled.
        var openNext = _openNext;
        _openNext = null;
        if (openNext?.Invoke() == true || _title != LevelUpTitle) return;
        var key = Lobby.TutorialProcessManager.LockOpenMessage();
        if (key.Length > 0) Lobby.TutorialProcessManager.Instance?.TutorialPlay(key, LobbyUIManager.Instance?.canvasRoot, false);
    }

    /// <summary>The celebration effects are decoration: a scene without their pool shows the popup without them.</summary>
    static void Spawn(PoolObject effect)
    {
        if (ObjectPooler.Instance?.HasPool(effect) == true) ObjectPooler.SpawnFromPool(effect, Vector2.Zero);
    }
}
