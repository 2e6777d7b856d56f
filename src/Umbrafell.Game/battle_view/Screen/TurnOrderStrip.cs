using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.BattleView;

/// <summary>
/// The coming turns, top left above the log: the unit on turn first in a gold frame, then who acts after it, each
/// by its portrait on its side's colour. Worked out again each time a turn is handed out or a shown unit falls.
/// </summary>
public sealed class TurnOrderStrip : NodeComponent
{
    public const int Shown = 6;
    public const float Slot = 46f, Gap = 8f;
    public static readonly Rgba AllyGround = new(0.22f, 0.38f, 0.62f), EnemyGround = new(0.62f, 0.24f, 0.24f);

    readonly Unit?[] _order = new Unit?[Shown];
    readonly UiImage[] _frames = new UiImage[Shown], _portraits = new UiImage[Shown];
    readonly Unit?[] _drawn = new Unit?[Shown];
    Unit? _onTurn;
    int _turns = -1;

    /// <summary>The units shown, in order (null where the strip is shorter).</summary>
    public IReadOnlyList<Unit?> Order => _drawn;

    /// <summary>The portraits on screen, in order.</summary>
    public IEnumerable<UiImage> ShownPortraits => _portraits.Where(p => p.Node.ActiveInHierarchy);

    protected override void OnCreated()
    {
        var caption = BattleUi.Text(Node, "Caption", 16f, TextAlign.MiddleLeft, new Vector2(0f, 1f), new Vector2(BattleTooltips.Width, 22), Vector2.Zero, new Vector2(0f, 1f));
        caption.Text = BattleUi.Word("TurnOrder");
        caption.Color = BattleUi.Gold;
        for (int i = 0; i < Shown; i++)
        {
            var slot = BattleUi.Rect(Node, $"Turn {i}", new Vector2(0f, 1f), new Vector2(Slot, Slot), new Vector2(i * (Slot + Gap), -26), new Vector2(0f, 1f));
            _frames[i] = UiBuild.Image(slot.Node, AllyGround, 8f, i == 0 ? BattleUi.Gold : BattleUi.Edge);
            _frames[i].OutlineWidth = i == 0 ? 3f : 1.5f;
            _frames[i].PointerTarget = false;
            var face = BattleUi.Rect(slot.Node, "Portrait", new Vector2(0.5f, 0.5f), new Vector2(Slot - 6, Slot - 6), Vector2.Zero);
            _portraits[i] = face.Node.Add<UiImage>();
            _portraits[i].PointerTarget = false;
            slot.Node.SetActive(false);
        }
    }

    /// <summary>Once a frame, from the battle screen: redraws when the turn changed hands or a shown unit fell.</summary>
    public void Follow()
    {
        var onTurn = UnitManager.Instance?.currentTurnUnit;
        bool fallen = false;
        for (int i = 0; i < Shown; i++)
            if (_drawn[i] is { } u && !UnitManager.IsAlive(u)) fallen = true;
        // An empty strip looks again each frame: the units stand a moment after the screen is up.
        if (onTurn == _onTurn && TickState.GlobalTurnOrder == _turns && !fallen && _drawn[0] != null) return;
        _onTurn = onTurn;
        _turns = TickState.GlobalTurnOrder;
        Refresh();
    }

    /// <summary>Works the order out again and redraws only the slots whose unit changed.</summary>
    public void Refresh()
    {
        int n = TurnForecast.Fill(_order);
        for (int i = 0; i < Shown; i++)
        {
            var unit = i < n ? _order[i] : null;
            var slot = _frames[i].Node;
            if (unit == null)
            {
                if (slot.ActiveSelf) slot.SetActive(false);
                _drawn[i] = null;
                continue;
            }
            if (!slot.ActiveSelf) slot.SetActive(true);
            if (_drawn[i] == unit) continue;
            _drawn[i] = unit;
            _frames[i].Color = unit.Tag == BattleUtil.Ally ? AllyGround : EnemyGround;
            _portraits[i].SpriteName = ArtNames.Portrait(unit.unitSpriteRenderer.sprite ?? unit.unitData.UnitBaseStat.unitName);
        }
    }
}
