using System.Globalization;
using System.Numerics;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

/// <summary>
/// A press on a placed tower opens its panel: kind, level, a ring of its reach, its figures, what it has done this
/// battle and a sell button that pays back a share of its price and frees the site. A press elsewhere on the field,
/// the right button or the panel's close button (Esc) closes it; the right button first drops a picked tower.
/// </summary>
public sealed class TowerInspector : Component
{
    public const int StatLines = 4;

    public TowerManager? Placement;
    public GameplayController? Battle;
    public GameObject? Panel;
    public GameObject? Ring;
    public Image? Icon;
    public Label? Title, Level, Kills, Damage, SellText;
    public List<Label> Captions = new();
    public List<Label> Values = new();
    public Dictionary<TowerKind, TowerRules> Data = new();

    /// <summary>Panel width and the gap it keeps from the screen's side.</summary>
    public const float Width = 460, Margin = 24;

    [NotCopied] private GameObject? tower;
    [NotCopied] private Collider? site;
    [NotCopied] private TowerKind kind;

    public GameObject? Selected => tower;

    protected internal override void OnFrame()
    {
        if (tower != null && !tower.IsAlive) Close();
        var input = Game.Input;
        if (input.SecondaryPressed)
        {
            if (Placement?.TowerButtonPressed != null) Battle?.CancelBuy();
            else Close();
        }
        if (input.PointerPressed && !input.PointerOverWidget) PressField(input.PointerPosition);
        // Picking a tower to build puts the inspected one aside.
        if (tower != null && Placement?.TowerButtonPressed != null) Close();
        if (tower != null) Refresh();
    }

    private void PressField(Vector2 screen)
    {
        if (Game.MainCamera is not { } cam) return;
        var w = cam.ScreenToWorld(screen);
        var at = new Vector2(w.X, w.Y);
        if (Placement?.TowerButtonPressed == null && Game.Physics.PointQuery(at) is PointHit hit && hit.Collider.Tag == "SpaceFull"
            && TowerOn(hit.Collider) is { } found)
            Open(found, hit.Collider);
        else Close();
    }

    private GameObject? TowerOn(Collider s)
    {
        if (Placement == null) return null;
        var p = s.GameObject.Position;
        foreach (var t in Placement.TowerList)
            if (t.IsAlive && Vector2.Distance(new Vector2(t.Position.X, t.Position.Y), new Vector2(p.X, p.Y)) < 0.01f) return t;
        return null;
    }

    public void Open(GameObject placed, Collider onSite)
    {
        if (TowerFacts.KindOf(placed) is not TowerKind k || !Data.TryGetValue(k, out var d)) return;
        tower = placed;
        site = onSite;
        kind = k;
        if (Title != null) Title.Text = d.Name;
        if (Level != null) Level.Text = "Level " + (TowerFacts.Level(d) + 1);
        if (Icon != null) Icon.Sprite = GameArt.TowerIcon(k);
        var stats = TowerFacts.Stats(d);
        for (var i = 0; i < Captions.Count && i < Values.Count; i++)
        {
            Captions[i].Text = i < stats.Count ? stats[i].Caption : "";
            Values[i].Text = i < stats.Count ? stats[i].Value : "";
        }
        if (SellText != null) SellText.Text = "Sell for " + TowerFacts.SellValue(d, Battle?.ArcadeMode ?? false);
        if (Panel != null)
        {
            // The panel stands on the side away from the tower, so it never hides what it describes.
            var image = Panel.GetComponent<Image>();
            if (image != null) image.X = placed.Position.X < 0 ? UiKit.DesignWidth - Width - Margin : Margin;
            Panel.SetActive(true);
        }
        var reach = TowerFacts.Reach(d);
        if (Ring != null)
        {
            Ring.SetActive(reach > 0);
            Ring.Position = new Vector3(placed.Position.X, placed.Position.Y, 0);
            var size = Ring.GetComponent<SpriteRenderer>()?.Sprite?.WorldSize.X ?? 1f;
            Ring.LocalScale = new Vector3(2 * reach / size, 2 * reach / size, 1);
        }
        CrystalKeep.Audio.AudioManager.instance?.ClickButtonSound();
        Refresh();
    }

    private void Refresh()
    {
        var score = tower?.GetComponent<TowerScore>();
        if (Kills != null) Kills.Text = (score?.Kills ?? 0).ToString(CultureInfo.InvariantCulture);
        if (Damage != null) Damage.Text = (score?.Damage ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void Close()
    {
        tower = null;
        site = null;
        if (Panel != null && Panel.ActiveSelf) Panel.SetActive(false);
        if (Ring != null && Ring.ActiveSelf) Ring.SetActive(false);
    }

    /// <summary>Takes the inspected tower down: a share of its price back, and its site free for another.</summary>
    public void Sell()
    {
        if (tower == null || Battle == null || !Data.TryGetValue(kind, out var d)) return;
        var placement = Placement;
        placement?.TowerList.Remove(tower);
        Destroy(tower);
        if (site != null) site.Tag = "BuildPoint";
        Battle.totalEnergy = Battle.TotalEnegry + TowerFacts.SellValue(d, Battle.ArcadeMode);
        CrystalKeep.Audio.AudioManager.instance?.MoneySounds();
        Close();
    }

    /// <summary>Builds the panel (hidden) on the battle's panel canvas and the ring in the world.</summary>
    public static TowerInspector Build(Scene s, GameObject panels, GameObject owner, TowerManager placement, GameplayController battle,
        IEnumerable<TowerRules> kinds)
    {
        var inspector = owner.AddComponent<TowerInspector>();
        inspector.Placement = placement;
        inspector.Battle = battle;
        foreach (var d in kinds) inspector.Data[d.Kind] = d;

        const float rowH = 36, statsTop = 104;
        var scoreTop = statsTop + StatLines * rowH + 14;
        var sellTop = scoreTop + 2 * rowH + 16;
        var height = sellTop + 96;
        var panel = UiKit.Panel(s, panels, "TowerPanel", Margin, 100, Width, height);
        UiKit.PopAnimator(panel);
        inspector.Panel = panel;
        inspector.Icon = UiKit.Icon(s, panel, "TowerPanelIcon", 20, 16, 72, 72, GameArt.TowerIcon(TowerKind.Archer));
        inspector.Title = UiKit.Label(s, panel, "TowerPanelTitle", 104, 14, Width - 190, 44, "", UiKit.HeadingSize, bold: true, align: TextAlign.Left);
        inspector.Level = UiKit.Label(s, panel, "TowerPanelLevel", 104, 58, Width - 190, 32, "", UiKit.BodySize, color: Theme.GoldText, align: TextAlign.Left);
        for (var i = 0; i < StatLines; i++)
        {
            var y = statsTop + i * rowH;
            inspector.Captions.Add(UiKit.Label(s, panel, $"TowerPanelCaption{i}", 28, y, 200, rowH, "", UiKit.BodySize, color: Theme.MutedText, align: TextAlign.Left));
            inspector.Values.Add(UiKit.Label(s, panel, $"TowerPanelValue{i}", 200, y, Width - 228, rowH, "", UiKit.BodySize, bold: true, align: TextAlign.Right));
        }
        UiKit.Block(s, panel, "TowerPanelRule", 24, scoreTop - 8, Width - 48, 2, Theme.PanelLine);
        UiKit.Label(s, panel, "TowerPanelKillsCaption", 28, scoreTop, 260, rowH, "Kills this battle", UiKit.BodySize, color: Theme.MutedText, align: TextAlign.Left);
        inspector.Kills = UiKit.Label(s, panel, "TowerPanelKills", 260, scoreTop, Width - 288, rowH, "0", UiKit.BodySize, bold: true, align: TextAlign.Right);
        UiKit.Label(s, panel, "TowerPanelDamageCaption", 28, scoreTop + rowH, 260, rowH, "Damage dealt", UiKit.BodySize, color: Theme.MutedText, align: TextAlign.Left);
        inspector.Damage = UiKit.Label(s, panel, "TowerPanelDamage", 260, scoreTop + rowH, Width - 288, rowH, "0", UiKit.BodySize, bold: true, align: TextAlign.Right);
        var sell = UiKit.IconTextButton(s, panel, "SellButton", 28, sellTop, Width - 56, 76, GameArt.Icons.Bolt, "Sell", ButtonLook.Danger, inspector, nameof(Sell));
        inspector.SellText = sell.Find("SellButtonText")!.GetComponent<Label>();
        UiKit.CloseButton(s, panel, Width, inspector, nameof(Close));
        panel.SetActive(false);

        var ring = s.Create("InspectRing", owner);
        ring.Add<SpriteRenderer>(r => { r.Sprite = GameArt.RangeRing; r.SortingOrder = 19; r.SortByY = false; });
        ring.SetActive(false);
        inspector.Ring = ring;
        return inspector;
    }
}

/// <summary>
/// A tower dragged from the bar and let go over a free build site is built there, as a press on the button and
/// then on the site would build it; let go anywhere else, the tower stays picked.
/// </summary>
public sealed class DragToPlace : Component
{
    public TowerManager? Placement;

    /// <summary>Design pixels the pointer travels from the button before the press is a drag.</summary>
    public float Threshold = 30f;

    [NotCopied] private TowerButton? from;
    [NotCopied] private bool dragging;

    protected internal override void OnFrame()
    {
        var input = Game.Input;
        var ui = Game.Ui;
        if (input.PointerPressed)
        {
            from = ui.ButtonAt(input.PressPosition)?.GetComponent<TowerButton>();
            dragging = false;
        }
        if (from != null && input.PointerHeld && !dragging
            && Vector2.Distance(ui.ToDesign(input.PointerPosition), ui.ToDesign(input.PressPosition)) > Threshold)
        {
            dragging = true;
            if (Placement != null && Placement.TowerButtonPressed != from) Placement.selectedTower(from);
        }
        if (!input.PointerReleased) return;
        var button = from;
        var dragged = dragging;
        from = null;
        dragging = false;
        if (!dragged || button == null || Placement == null || Placement.TowerButtonPressed != button || input.PointerOverWidget) return;
        if (Game.MainCamera is not { } cam) return;
        var w = cam.ScreenToWorld(input.ReleasePosition);
        if (Game.Physics.PointQuery(new Vector2(w.X, w.Y)) is PointHit hit && hit.Collider.Tag == "BuildPoint") Placement.PressSite(hit);
    }
}
