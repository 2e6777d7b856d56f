using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;
using static Umbrafell.Backend.Contracts.FreeGemApiWire;

namespace Umbrafell.Rewards;

/// <summary>
/// The gem grove: the daily free gems, the gems for a rewarded ad and the repeating reward, each with its amount,
/// progress and when it opens again. Opening uses the cached status while it is fresh, else asks for one.
/// </summary>
public sealed class GemGroveWindow : NodeComponent
{
    public FreeGemRewardSlot?[] freeRewardSlots = [];
    public RepeatFreeRewardSlot? repeatFreeRewardSlot;
    StatusDto? _status;

    public StatusDto? Status => _status;

    public static ObjectTemplate Template() => LobbyTemplates.Window(nameof(PoolObject.GemGroveWindow), Build);

    static void Build(Node frame, LobbyWindow window)
    {
        FreeGemRewardSlot Row(GemCard c) => c.Node.Add<FreeGemRewardSlot>(s =>
        {
            (s.gemAmountText, s.buttonLabel, s.remainTimeText, s.claimButton, s.redDot) = (c.Amount, c.ButtonLabel, c.RemainTime, c.Claim, c.RedDot);
        });
        var daily = Row(GemCard.Build(frame, "Daily", 0, "GemGrove_DailyTitle", "GemGrove_DailyText"));
        var ad = Row(GemCard.Build(frame, "Ad", 1, "GemGrove_AdTitle", "GemGrove_AdText"));
        var card = GemCard.Build(frame, "Repeat", 2, "GemGrove_RepeatTitle", "GemGrove_RepeatText");
        // The repeating reward has no time of its own.
        card.RemainTime.Node.SetActive(false);
        var repeat = card.Node.Add<RepeatFreeRewardSlot>(s => { (s.gemAmountText, s.buttonLabel, s.claimButton, s.redDot) = (card.Amount, card.ButtonLabel, card.Claim, card.RedDot); });
        frame.Parent!.Add<GemGroveWindow>(w =>
        {
            w.freeRewardSlots = [daily, ad];
            w.repeatFreeRewardSlot = repeat;
        });
    }

    public void InitializedWindow()
    {
        var overlay = LobbyUIManager.Instance?.loadingCanvasGroup?.Node.Get<Loading>();
        overlay?.FadeIn();
        if (FreeGemApi.LastStatus is { Ok: true } cached && !FreeGemApi.IsDirty)
        {
            ApplyStatus(cached);
            WireSlotBroadcasts();
            overlay?.FadeOut();
            return;
        }
        // A failed read leaves the rows as they were and says nothing.
        _ = FreeGemApi.GetStatus(status =>
        {
            if (status.Ok && Node.IsAlive())
            {
                ApplyStatus(status);
                WireSlotBroadcasts();
            }
            overlay?.FadeOut();
        });
    }

    public void ApplyStatus(StatusDto status)
    {
        _status = status;
        if (freeRewardSlots.Length > 1)
        {
            freeRewardSlots[0]?.BindDaily(status);
            freeRewardSlots[1]?.BindAd(status);
        }
        repeatFreeRewardSlot?.BindRepeat(status);
    }

    public void WireSlotBroadcasts()
    {
        foreach (var slot in freeRewardSlots.Take(2))
            if (slot != null) slot.StatusBroadcast = ApplyStatus;
    }

    /// <summary>One granted line as the reward popup shows it.</summary>
    internal static void ShowGranted(List<GrantedDto>? granted)
    {
        foreach (var line in granted ?? [])
            UIRewardResultUtil.PopRewardResult(new BaseRewardData(ItemType.Gem, line.Item, EquipmentSet.None, line.Amount, 0), "Result");
    }

    /// <summary>The balance after a claim, as the server counts it.</summary>
    internal static void TakeGemTotal(long gemTotal)
    {
        if (DataManager.Instance?.saveData.gameProgress is not { } progress) return;
        progress.gem = gemTotal;
        EconomyManager.NotifyCurrencyChanged();
    }
}

/// <summary>The parts of one reward card of the gem grove.</summary>
internal sealed record GemCard(Node Node, UiText Amount, UiButton Claim, UiText ButtonLabel, UiText RemainTime, Node RedDot)
{
    public static readonly Vector2 Size = new(370, 400);

    public static GemCard Build(Node frame, string name, int column, string titleKey, string textKey)
    {
        var card = KitLook.Rect(frame, name, ScreenParts.TopLeft, Size, new Vector2(35 + column * (Size.X + 30), -96), ScreenParts.TopLeft).Node;
        card.Add<UiImage>(i => { i.Color = new Rgba(0.12f, 0.13f, 0.19f, 0.95f); i.CornerRadius = 14; i.OutlineColor = KitLook.Gold.WithAlpha(0.45f); i.OutlineWidth = 1.5f; });
        var title = ScreenParts.Text(card, "Title", new Vector2(16, -14), new Vector2(Size.X - 32, 40), 28, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
        LocalizedLabel.On(title, "Lobby", titleKey);
        var icon = KitLook.Rect(card, "Gem", ScreenParts.TopLeft, new Vector2(110, 110), new Vector2((Size.X - 110) / 2, -64), ScreenParts.TopLeft).Node.Add<UiImage>(i => i.PointerTarget = false);
        ScreenParts.SetItemIcon(icon, "Gem");
        var amount = ScreenParts.Text(card, "Amount", new Vector2(16, -180), new Vector2(Size.X - 32, 44), 36, TextAlign.MiddleCenter, KitLook.Text, bold: true);
        var text = ScreenParts.Text(card, "Text", new Vector2(20, -228), new Vector2(Size.X - 40, 60), 20, TextAlign.MiddleCenter, KitLook.Text.WithAlpha(0.8f));
        text.Wrap = true;
        text.Overflow = TextOverflow.Overflow;
        LocalizedLabel.On(text, "Lobby", textKey);
        var remain = ScreenParts.Text(card, "RemainTime", new Vector2(16, -292), new Vector2(Size.X - 32, 30), 20, TextAlign.MiddleCenter, KitLook.GoldBright);
        var claim = ScreenParts.Button(card, "Claim", new Vector2((Size.X - 280) / 2, -328), new Vector2(280, 60), KitLook.ButtonGold, out var label);
        label.FontSize = 24;
        var dot = RedDotBinder.On(claim.Node, RedDotKey.None).dotObject!;
        // The row lights its own dot from its status; the binder's key stays None so the tree never drives it.
        claim.Node.Get<RedDotBinder>()!.Enabled = false;
        return new GemCard(card, amount, claim, label, remain, dot);
    }
}

/// <summary>The daily or the ad row: its amount, its count of the day, when it opens again, and its claim.</summary>
public sealed class FreeGemRewardSlot : NodeComponent
{
    public enum Kind { Daily = 0, Ad = 1 }

    public UiText? gemAmountText, buttonLabel, remainTimeText;
    public UiButton? claimButton;
    public Node? redDot;
    /// <summary>Told of every newer status this row obtains (the window then binds all three rows).</summary>
    public Action<StatusDto>? StatusBroadcast;
    Kind _kind;
    StatusDto? _status;
    Loading? _loading;

    public Kind RowKind => _kind;

    public void BindDaily(StatusDto status) => Bind(Kind.Daily, status);
    public void BindAd(StatusDto status) => Bind(Kind.Ad, status);

    void Bind(Kind kind, StatusDto status)
    {
        _kind = kind;
        _status = status;
        if (claimButton != null)
        {
            claimButton.OnClick.RemoveAllRuntime();
            claimButton.OnClick.Add(OnClickClaim);
        }
        RefreshUI();
    }

    Daily? Part => _status == null ? null : _kind == Kind.Daily ? _status.Daily : _status.Ad;

    public void RefreshUI()
    {
        if (_status == null || Part is not { } part) return;
        if (gemAmountText != null) gemAmountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", part.Amount);
        if (buttonLabel != null)
            buttonLabel.Text = string.Format(CultureInfo.InvariantCulture, _kind == Kind.Daily ? "FREE ({0}/{1})" : "AD ({0}/{1})", part.ReceivedCount, part.MaxPerDay);
        if (claimButton != null) claimButton.Interactable = part.CanClaim;
        redDot?.SetActive(part.CanClaim);
        if (remainTimeText != null)
            remainTimeText.Text = part.CanClaim
                ? LocalizationManager.GetLocalizedText("Common", "Common_ClaimableNow")
                // Without a suffix the time format leaves a blank before its closing bracket.
                : UITimeUtil.FormatTimeUntil(NextOpen(part, _status), UfTimeService.LocalNow, "", "").Trim().Replace(" )", ")");
    }

    /// <summary>When the row opens again, in local time: its own next time, else the day's reset, else now.</summary>
    public static DateTime NextOpen(Daily part, StatusDto status)
    {
        if (Backend.BackendJson.TryReadInstant(part.NextAvailableUtc, out var next)) return TimeZoneInfo.ConvertTimeFromUtc(next, UfTimeService.Device.LocalTimeZone);
        // The local reset is a clock reading in the player's zone, used as it is.
        if (DateTime.TryParse(status.NextResetLocal, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local)) return local;
        if (Backend.BackendJson.TryReadInstant(status.NextResetUtc, out var reset)) return TimeZoneInfo.ConvertTimeFromUtc(reset, UfTimeService.Device.LocalTimeZone);
        return UfTimeService.LocalNow;
    }

    public void OnClickClaim()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (_status == null) return;
        if (claimButton != null) claimButton.Interactable = false;
        if (_kind == Kind.Daily)
        {
            ClaimFreeGem(FreeGemRules.Daily);
            return;
        }
        var offer = AdManager.Offer(RewardAdType.FreeGem, () => ClaimFreeGem(FreeGemRules.Ad), () =>
        {
            if (claimButton != null) claimButton.Interactable = true;
            UISystemMessageUtil.ShowSystemMessage("Not_PreloadRewardedAd");
        }, Part?.Amount ?? 0);
        // No ads, or none loaded yet (the next tap finds it ready): the button stays for another tap.
        if (offer != AdOffer.Showing && claimButton != null) claimButton.Interactable = true;
    }

    public void ClaimFreeGem(string type)
    {
        _loading = LobbyUIManager.Instance?.loadingCanvasGroup?.Node.Get<Loading>();
        _loading?.FadeIn();
        _ = FreeGemApi.Claim(type, reply =>
        {
            if (reply is not { Ok: true })
            {
                SyncStatusFromServer();
                return;
            }
            GemGroveWindow.ShowGranted(reply.Granted);
            GemGroveWindow.TakeGemTotal(reply.GemTotal);
            if (reply.Status != null) _status = reply.Status;
            RefreshUI();
            if (_status != null) StatusBroadcast?.Invoke(_status);
            HideLoading();
            LocalSnapshotStore.ApplySaveVersion(reply.SaveVersion, "ClaimFreeGem");
            LocalSnapshotStore.SavePayload("ClaimFreeGem");
            RedDotManager.TryRefreshAll();
        }, _ => SyncStatusFromServer());
    }

    /// <summary>After a refused or failed claim: the row takes a fresh status; a failed read says so and gives the button back.</summary>
    public void SyncStatusFromServer() => _ = FreeGemApi.GetStatus(status =>
    {
        if (status.Ok)
        {
            _status = status;
            RefreshUI();
            StatusBroadcast?.Invoke(status);
        }
        else if (claimButton != null) claimButton.Interactable = true;
        HideLoading();
    }, _ =>
    {
        if (claimButton != null) claimButton.Interactable = true;
        UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
        HideLoading();
    });

    void HideLoading()
    {
        _loading?.FadeOut();
        _loading = null;
    }
}

/// <summary>The repeating reward: its amount, its progress to the threshold and its claim.</summary>
public sealed class RepeatFreeRewardSlot : NodeComponent
{
    public UiText? gemAmountText, buttonLabel;
    public UiButton? claimButton;
    public Node? redDot;
    StatusDto? _status;

    public void BindRepeat(StatusDto status)
    {
        _status = status;
        if (claimButton != null)
        {
            claimButton.OnClick.RemoveAllRuntime();
            claimButton.OnClick.Add(OnClickClaim);
        }
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (_status?.Repeat is not { } repeat) return;
        if (gemAmountText != null) gemAmountText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", repeat.Amount);
        if (buttonLabel != null) buttonLabel.Text = string.Format(CultureInfo.InvariantCulture, "FREE ({0} / {1})", repeat.CurrentCount, repeat.Threshold);
        if (claimButton != null) claimButton.Interactable = repeat.CanClaim;
        redDot?.SetActive(repeat.CanClaim);
    }

    public void OnClickClaim()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (_status?.Repeat is not { CanClaim: true }) return;
        if (claimButton != null) claimButton.Interactable = false;
        _ = FreeGemApi.Claim(FreeGemRules.Repeat, reply =>
        {
            if (claimButton != null) claimButton.Interactable = true;
            if (reply is not { Ok: true })
            {
                _ = FreeGemApi.GetStatus(status =>
                {
                    if (!status.Ok) return;
                    _status = status;
                    RefreshUI();
                });
                return;
            }
            GemGroveWindow.ShowGranted(reply.Granted);
            GemGroveWindow.TakeGemTotal(reply.GemTotal);
            if (reply.Status != null) _status = reply.Status;
            RefreshUI();
            LocalSnapshotStore.ApplySaveVersion(reply.SaveVersion, "Free Gem Repeat");
            LocalSnapshotStore.SavePayload("Free Gem Repeat");
            RedDotManager.TryRefreshAll();
        }, _ =>
        {
            if (claimButton != null) claimButton.Interactable = true;
        });
    }
}
