using System.Globalization;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Scenes;

/// <summary>
/// What the next wave brings, shown while the play button waits: how many enemies and which kinds can come. It
/// reads the battle controller's own wave values the way the start of the wave will use them.
/// </summary>
public sealed class WavePreview : Component
{
    public const int MaxIcons = 7;

    public GameplayController? Battle;
    public GameObject? Panel;
    public Label? Title;
    public Label? More;
    public List<Image> Icons = new();

    /// <summary>The enemies the coming wave sends and the template indices it can draw them from.</summary>
    public static (int Count, IReadOnlyList<int> Kinds)? Next(GameplayController b)
    {
        int count, kinds;
        switch (b.currentState)
        {
            case GameStatus.Play:
                count = b.TotalEnemiesSet;
                kinds = b.ChangeNumberOfEnemies;
                break;
            case GameStatus.Next:
                count = Math.Min(b.TotalEnemies + b.WaveNumber + 1 + b.AddOnToEachWave, b.TotalAllowedEnemies);
                kinds = b.NumberOfEnemies;
                break;
            default:
                return null;
        }
        var n = b.enemies.Length;
        if (b.IsLastLevel)
        {
            // One kind after another, a fixed number of each.
            var per = Math.Max(b.TotalEnemiesPerWave, 1);
            var first = b.EnemyNumber * per + b.SpawnNumber;
            // The sequence runs once over the battle: a wave that outlasts it gets only what is left.
            count = Math.Clamp(25 * per - first, 0, count);
            var seq = new List<int>();
            for (var k = first / per; k <= (first + count - 1) / per && k < n && k <= 24; k++) seq.Add(k);
            return (count, seq);
        }
        // An empty range draws the first kind, as the spawner's draw does.
        var reach = Math.Max(Math.Min(kinds, n), Math.Min(1, n));
        return (count, Enumerable.Range(0, reach).ToArray());
    }

    protected internal override void OnStart() =>
        // Again after the frame's routines too: a spawn chain still running between waves moves the sequence on,
        // and what stands on the panel when the player presses must be what the press brings.
        CallRepeating(nameof(Refresh), 0f, (float)GameTime.TickLength);

    protected internal override void OnFrame() => Refresh();

    [NotCopied] private TowerInspector? inspector;

    /// <summary>Everything <see cref="Next"/> reads: the panel is filled again only when one of them moves.</summary>
    private readonly record struct Inputs(GameStatus State, int Set, int Change, int Total, int Wave, int AddOn, int Allowed,
        int Kinds, bool Sequential, int EnemyNumber, int SpawnNumber, int PerKind, int Templates);

    private static Inputs Read(GameplayController b) => new(b.currentState, b.TotalEnemiesSet, b.ChangeNumberOfEnemies,
        b.TotalEnemies, b.WaveNumber, b.AddOnToEachWave, b.TotalAllowedEnemies, b.NumberOfEnemies, b.IsLastLevel, b.EnemyNumber,
        b.SpawnNumber, b.TotalEnemiesPerWave, b.enemies.Length);

    [NotCopied] private Inputs? filledFor;

    public void Refresh()
    {
        var b = Battle;
        var waiting = b != null && b.PlayButton != null && b.PlayButton.GameObject.ActiveSelf && !UnderTowerPanel();
        // Twice a tick between waves: no new text unless the wave to come changed.
        if (waiting && Panel is { ActiveSelf: true } && filledFor == Read(b!)) return;
        var next = waiting ? Next(b!) : null;
        if (Panel != null && Panel.ActiveSelf != (next != null)) Panel.SetActive(next != null);
        filledFor = next != null ? Read(b!) : null;
        if (next is not var (count, kinds)) return;
        var title = "Next wave: " + count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " enemy" : " enemies");
        if (Title != null && Title.Text != title) Title.Text = title;
        for (var i = 0; i < Icons.Count; i++)
        {
            var template = i < kinds.Count ? b!.enemies[kinds[i]] : null;
            var sprite = template?.GetComponent<SpriteRenderer>()?.Sprite;
            Icons[i].Sprite = sprite;
            if (Icons[i].GameObject.ActiveSelf != (sprite != null)) Icons[i].GameObject.SetActive(sprite != null);
        }
        if (More != null) More.Text = kinds.Count > Icons.Count ? "+" + (kinds.Count - Icons.Count) : "";
    }

    public const float Width = 480, Height = 116;

    /// <summary>A placed tower's panel opened over the preview's corner: the preview steps aside until it closes.</summary>
    private bool UnderTowerPanel()
    {
        inspector ??= FindFirst<TowerInspector>();
        if (inspector?.Panel is not { ActiveSelf: true } open || Panel?.GetComponent<Widget>() is not { } mine) return false;
        if (open.GetComponent<Widget>() is not { } other) return false;
        // Their own places on the canvas, not the drawn ones: the tower panel pops in from smaller.
        return mine.X < other.X + other.Width && other.X < mine.X + mine.Width && mine.Y < other.Y + other.Height && other.Y < mine.Y + mine.Height;
    }

    /// <summary>
    /// Where the preview stands: the corner of the field, beside the bars, that covers least of the map (the portal
    /// and the gate above all, then build sites and road).
    /// </summary>
    public static (float X, float Y) Corner(MapData map)
    {
        const float m = 20;
        (float X, float Y)[] corners =
        {
            (UiKit.DesignWidth - Width - m, Hud.TopBar + 12), (m, Hud.TopBar + 12),
            (UiKit.DesignWidth - Width - m, Hud.BottomBarTop - Height - 12), (m, Hud.BottomBarTop - Height - 12),
        };
        var best = corners[0];
        var bestCost = float.MaxValue;
        foreach (var c in corners)
        {
            // The corner's rectangle in the world: 96 design pixels to a unit, y up from the middle.
            var (x0, x1) = ((c.X - UiKit.DesignWidth / 2) / 96f, (c.X + Width - UiKit.DesignWidth / 2) / 96f);
            var (y1, y0) = (5 - c.Y / 96f, 5 - (c.Y + Height) / 96f);
            bool Near(System.Numerics.Vector2 p, float r) => p.X > x0 - r && p.X < x1 + r && p.Y > y0 - r && p.Y < y1 + r;
            var cost = 0f;
            if (Near(map.Spawn, 1f)) cost += 100;
            if (Near(map.Exit, 1f)) cost += 100;
            cost += 5 * map.BuildSites.Count(p => Near(p, 0.4f));
            foreach (var (a, b) in map.AllLegs)
                for (var t = 0f; t <= 1f; t += 0.05f)
                    if (Near(a + (b - a) * t, 0.45f)) cost += 0.5f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = c;
            }
        }
        return best;
    }

    public static WavePreview Build(Scene s, GameObject panels, GameplayController battle, MapData map)
    {
        const float w = Width, h = Height;
        var (px, py) = Corner(map);
        var panel = UiKit.Panel(s, panels, "WavePreview", px, py, w, h);
        panel.GetComponent<Image>()!.BlocksPointer = false;
        // On the canvas, not the panel: it has to keep running while the panel is hidden.
        var preview = panels.AddComponent<WavePreview>();
        preview.Battle = battle;
        preview.Panel = panel;
        preview.Title = UiKit.Label(s, panel, "WavePreviewTitle", 20, 8, w - 40, 40, "", UiKit.BodySize, bold: true, align: TextAlign.Left);
        for (var i = 0; i < MaxIcons; i++)
        {
            var icon = UiKit.Icon(s, panel, $"WavePreviewKind{i}", 20 + i * 52, 54, 48, 48, GameArt.Icons.Skull);
            preview.Icons.Add(icon);
        }
        preview.More = UiKit.Label(s, panel, "WavePreviewMore", 20 + MaxIcons * 52, 54, w - 40 - MaxIcons * 52, 48, "", UiKit.BodySize, bold: true, color: Theme.MutedText, align: TextAlign.Left);
        panel.SetActive(false);
        return preview;
    }
}

/// <summary>
/// The battle's figures on the victory panel (enemies defeated, lives lost, towers standing), and while the energy
/// left waits to be counted into crystals, how long until the count and how much energy is left to count.
/// </summary>
public sealed class BattleFigures : Component
{
    public GameplayController? Battle;
    public TowerManager? Placement;
    public Label? Defeated, Lives, Towers, Tally;
    public Slider? TallyBar;

    /// <summary>The wait between the win and the count of the energy left, as the battle controller waits it.</summary>
    public const float CountDelay = 7f;

    [NotCopied] private double wonAt = -1;

    protected internal override void OnStart() =>
        // Again after the frame's routines too: a spawn chain still running between waves moves the sequence on,
        // and what stands on the panel when the player presses must be what the press brings.
        CallRepeating(nameof(Refresh), 0f, (float)GameTime.TickLength);

    protected internal override void OnFrame() => Refresh();

    public void Refresh()
    {
        var b = Battle;
        if (b == null) return;
        if (b.currentState != GameStatus.win)
        {
            wonAt = -1;
            return;
        }
        if (wonAt < 0) wonAt = Game.Time.Now;
        SetText(Defeated, b.BattleKills.ToString(CultureInfo.InvariantCulture));
        SetText(Lives, b.totalEscaped + " / " + b.HowManyLifPoints);
        SetText(Towers, (Placement?.TowerList.Count(t => t.IsAlive) ?? 0).ToString(CultureInfo.InvariantCulture));

        var done = b.PlayButton != null && b.PlayButton.GameObject.ActiveSelf;
        var waited = (float)(Game.Time.Now - wonAt);
        string tally;
        if (done) tally = "All counted";
        else if (waited < CountDelay) tally = "Counting the energy left in " + MathF.Ceiling(CountDelay - waited) + " s";
        else tally = "Counting: " + b.TotalEnegry + " energy left";
        SetText(Tally, tally);
        if (TallyBar != null) TallyBar.Value = done ? 1 : Math.Clamp(waited / CountDelay, 0, 1);
    }

    private static void SetText(Label? l, string text)
    {
        if (l != null && l.Text != text) l.Text = text;
    }
}

/// <summary>Over a hovered tower button: the kind's name, price, figures and its number key.</summary>
public sealed class TowerTooltip : Component
{
    public TowerBar? Bar;
    public GameObject? Panel;
    public Label? Title, Price, Key;
    public List<Label> Captions = new();
    public List<Label> Values = new();
    public Dictionary<TowerKind, TowerRules> Data = new();
    public bool Arcade;

    public const float Width = 420;

    [NotCopied] private TowerBar.Entry? shown;

    protected internal override void OnStart() =>
        // Again after the frame's routines too: a spawn chain still running between waves moves the sequence on,
        // and what stands on the panel when the player presses must be what the press brings.
        CallRepeating(nameof(Refresh), 0f, (float)GameTime.TickLength);

    protected internal override void OnFrame() => Refresh();

    public void Refresh()
    {
        TowerBar.Entry? hovered = null;
        if (Bar != null)
            foreach (var e in Bar.Entries)
                if (e.Button.GameObject.ActiveInHierarchy && e.Pressable is { IsHovered: true })
                    hovered = e;
        // While a tower is dragged, the tip would only be in the way.
        if (hovered != null && Game.Input.PointerHeld) hovered = null;
        if (hovered != shown)
        {
            shown = hovered;
            if (hovered != null) Fill(hovered);
        }
        if (Panel != null && Panel.ActiveSelf != (shown != null)) Panel.SetActive(shown != null);
    }

    private void Fill(TowerBar.Entry e)
    {
        if (!Data.TryGetValue(e.Kind, out var d) || Panel == null) return;
        if (Title != null) Title.Text = d.Name;
        if (Price != null) Price.Text = TowerFacts.Price(d, Arcade).ToString(CultureInfo.InvariantCulture);
        if (Key != null) Key.Text = e.Hotkey > 0 ? "Key " + e.Hotkey : "";
        var stats = TowerFacts.Stats(d);
        for (var i = 0; i < Captions.Count; i++)
        {
            Captions[i].Text = i < stats.Count ? stats[i].Caption : "";
            Values[i].Text = i < stats.Count ? stats[i].Value : "";
        }
        var image = Panel.GetComponent<Image>()!;
        var r = e.Button.GameObject.GetComponent<Button>()!.DesignRect;
        image.X = Math.Clamp(r.X + r.W / 2 - Width / 2, 8, UiKit.DesignWidth - Width - 8);
        image.Y = Hud.BottomBarTop - image.Height - 10;
    }

    public static TowerTooltip Build(Scene s, GameObject panels, TowerBar bar, IEnumerable<TowerRules> kinds, bool arcade)
    {
        const float rowH = 34, top = 60;
        var height = top + TowerInspector.StatLines * rowH + 16;
        var panel = UiKit.Panel(s, panels, "TowerTooltip", 0, Hud.BottomBarTop - height - 10, Width, height);
        panel.GetComponent<Image>()!.BlocksPointer = false;
        var tip = panels.AddComponent<TowerTooltip>();
        tip.Bar = bar;
        tip.Panel = panel;
        tip.Arcade = arcade;
        foreach (var d in kinds) tip.Data[d.Kind] = d;
        tip.Title = UiKit.Label(s, panel, "TowerTooltipTitle", 20, 10, 220, 44, "", UiKit.ButtonSize, bold: true, align: TextAlign.Left);
        tip.Price = UiKit.CurrencyLabel(s, panel, "TowerTooltipPrice", 240, 12, 90, 40, GameArt.Icons.Bolt, Theme.EnergyColor, "", UiKit.BodySize);
        tip.Key = UiKit.Label(s, panel, "TowerTooltipKey", 320, 12, Width - 340, 40, "", UiKit.BodySize, color: Theme.MutedText, align: TextAlign.Right);
        for (var i = 0; i < TowerInspector.StatLines; i++)
        {
            var y = top + i * rowH;
            tip.Captions.Add(UiKit.Label(s, panel, $"TowerTooltipCaption{i}", 24, y, 180, rowH, "", UiKit.BodySize, color: Theme.MutedText, align: TextAlign.Left));
            tip.Values.Add(UiKit.Label(s, panel, $"TowerTooltipValue{i}", 180, y, Width - 204, rowH, "", UiKit.BodySize, bold: true, align: TextAlign.Right));
        }
        panel.SetActive(false);
        return tip;
    }
}
