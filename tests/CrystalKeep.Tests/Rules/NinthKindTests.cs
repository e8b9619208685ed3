/*
 * Adds a made-up tower kind to a copy of the game's data and drives the menu and battle scenes in
 * a headless host to see that the kind appears and works. The content is built once, on first use,
 * and shared, while each scene test makes its own host with an in-memory store that fixes how far
 * the player has come. A test loads a scene, runs a frame before looking anything up, and then
 * compares labels, game state or logged errors. The second class checks the layout arithmetic
 * alone, for several numbers of kinds, without a host.
 */
using System.Text.Json.Nodes;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Rules;

/// <summary>A tower kind that only this test knows: its own kind component, nothing more.</summary>
public sealed class BallistaTower : TowerKindComponent
{
}

/// <summary>
/// A ninth tower kind takes its data, its picture and its kind component and nothing else: the battle bar, the
/// shop, the unlock notice, the placed tower and the auto-player all pick it up.
/// </summary>
public class NinthKindTests
{
    /// <summary>
    /// The id must equal "kind" in the entry below, because this value is the key to the picture,
    /// the rules and the auto-player's tally.
    /// </summary>
    private static readonly TowerKind Ballista = new("ballista");

    /// <summary>
    /// "component" names the class above. In a raw string the \n of the blurb stays two characters,
    /// and the JSON parser turns it into a line break. Later assertions rest on unlock level 5 and
    /// the third shot strength, 333.
    /// </summary>
    private const string Entry = """
        {
          "kind": "ballista", "name": "Ballista", "blurb": "Giant bolts down\nlong roads.",
          "component": "BallistaTower", "button": "BallistaButton", "levelField": "BallistaTower", "lockField": "BallistaLock", "unlockLevel": 5,
          "campaignPrice": 80, "arcadePrice": 40,
          "range": 3.2, "reload": 1.0, "projectileSpeed": 14, "projectile": "CrossbowArrow", "projectileStrength": 1, "shotStrengths": [111, 222, 333],
          "shop": {"lockPanel": "BallistaLock", "levelPanels": ["Level1BallistaPanel", "Level2BallistaPanel", "Level3BallistaPanel"],
                   "unlock": {"operation": "BuyBallistaEarly", "price": 120},
                   "level2": {"operation": "BuyBallistaLevel2", "price": 240}, "level3": {"operation": "BuyBallistaLevel3", "price": 480}},
          "notice": {"panel": "BallistaUnlocked", "acknowledge": "OkBallista", "text": "Its bolts fly the length of the road."}
        }
        """;

    /// <summary>
    /// Lazy runs this once however many tests ask for it, so the look is registered a single time
    /// and the tests share one loaded content.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() =>
    {
        // The picture: a tall frame in the kind's colour.
        GameArt.AddTowerLook(Ballista.Id, Rgba.Hex("#8B5A2B"), (p, colour, level) =>
            p.Fill(Shape.RoundRect(70, 60 - 10 * level, 60, 105 + 10 * level, 8), colour));
        // The new dictionary takes the edit, so the embedded file table itself is left as it was.
        var files = GameContent.EmbeddedFiles().ToDictionary(f => f.Key, f => f.Value);
        // The entry goes to the end of the "towers" array, which makes it the ninth and leaves the
        // order of the others alone.
        var towers = JsonNode.Parse(files["towers.json"])!;
        towers["towers"]!.AsArray().Add(JsonNode.Parse(Entry));
        files["towers.json"] = towers.ToJsonString();
        return GameContent.Load(files);
    });

    private static TowerRules Rules => Content.Value.Rules[Ballista];

    /// <summary>
    /// Builds a host whose player has reached the given level, with scenes made from the extended
    /// content. No scene is loaded yet. The optional callback writes to the store last, so a test
    /// can override what is set here.
    /// </summary>
    private static HeadlessHost Host(int reached, Action<PreferenceStore>? prefs = null)
    {
        var content = Content.Value;
        var store = PreferenceStore.InMemory();
        store.SetInt("LevelCompleted", reached);
        store.SetInt("PlusEnergy", 2);
        // The comparison is strict, so a kind whose unlock level has just been reached stays
        // locked. For the ballista, unlock level 5, reached 5 leaves BallistaLock unset and
        // reached 40 sets it to 1.
        foreach (var t in content.Towers)
            if (t.LockField != null && reached > t.UnlockLevel) store.SetInt(t.LockField, 1);
        prefs?.Invoke(store);
        return new HeadlessHost(new HeadlessOptions
        {
            Prefs = store,
            RegisterScenes = m =>
            {
                m.Register(0, "menu", s => MenuScene.Build(s, content.Rules));
                m.Register(1, "level 1", s => LevelScene.Build(s, content.Level(1), content));
            },
        });
    }

    /// <summary>
    /// Picks the logged lines by prefix and is evaluated lazily, so it reads the log at the moment
    /// of the assertion.
    /// </summary>
    private static IEnumerable<string> Errors(HeadlessHost host) =>
        host.Log.Lines.Where(l => l.StartsWith("set-up error:") || l.StartsWith("error:"));

    /// <summary>
    /// Strict comparisons let rectangles touch: one from x 0 with width 100 and one starting at x
    /// 100 do not overlap, since 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void The_battle_bar_holds_nine_buttons_apart_and_clear_of_cancel()
    {
        using var host = Host(reached: 40);
        host.LoadScene(1);
        host.Frame();
        var rects = Content.Value.Towers.Select(t => host.Get<Button>(t.Button)).Select(b => b.DesignRect).ToList();
        Assert.Equal(9, rects.Count);
        var cancel = host.Get<Button>("CancelButton").DesignRect;
        for (var i = 0; i < rects.Count; i++)
        {
            Assert.False(Overlap(rects[i], cancel), $"button {i} runs into Cancel");
            // With j below i each pair is compared once and no button is compared with itself.
            for (var j = 0; j < i; j++) Assert.False(Overlap(rects[i], rects[j]), $"buttons {j} and {i} overlap");
        }
        Assert.Equal("Ballista", host.LabelText("BallistaButtonName"));
        Assert.Equal("80", host.LabelText("BallistaButtonPrice"));
        Assert.Empty(Errors(host));
    }

    [Fact]
    public void A_locked_ninth_kind_is_hidden_in_battle_and_an_unlocked_one_builds_at_its_shop_level()
    {
        // The block disposes the locked host before the second one is made. Both controllers used
        // below are reached through static instances, so the two battles should not be alive
        // together.
        using (var locked = Host(reached: 5))
        {
            locked.LoadScene(1);
            locked.Frame();
            Assert.False(locked.IsShown("BallistaButton"));
        }

        // The stored level field of 2 stands for the third level: the assertions below expect
        // Level3 to be the active picture and the shots to have strength 333, the third entry.
        using var host = Host(reached: 40, p => p.SetInt("BallistaTower", 2));
        host.LoadScene(1);
        host.Frame();
        if (host.TryFind("Tutorial") is { ActiveInHierarchy: true }) host.ClickButton("TutorialOk");
        var battle = CrystalKeep.Battle.GameplayController.instance!;
        host.ClickButton("PlayButton");
        // Set just before the purchase so that the price can be checked from a round figure: 1000
        // - 80 leaves 920.
        battle.totalEnergy = 1000;
        host.ClickButton("BallistaButton");
        // The site nearest the road gives a tower with range 3.2 the best chance of having enemies
        // to shoot at.
        var site = Content.Value.Level(1).Map.BuildSites.OrderBy(Content.Value.Level(1).Map.DistanceToRoad).First();
        host.ClickAt(site);
        var tower = Assert.Single(TowerManager.Instance!.TowerList);
        var kind = tower.GetComponent<BallistaTower>();
        Assert.NotNull(kind);
        Assert.Equal(new[] { false, false, true }, new[] { kind.Level1!, kind.Level2!, kind.Level3! }.Select(l => l.ActiveSelf));
        Assert.Equal(1000 - Rules.CampaignPrice, battle.TotalEnegry);

        // Its shots carry the strength of the level bought, from its own field of the record.
        Assert.True(host.RunUntil(() => host.Engine.FindAll<projectile>().Any(), 60), "the ninth tower never fires");
        host.Frame(); // a copy takes its strength as it starts
        Assert.All(host.Engine.FindAll<projectile>(), p => Assert.Equal(333, p.attackStrength));
        Assert.Empty(Errors(host));
    }

    [Fact]
    public void The_shop_sells_the_ninth_kind_on_a_card_inside_its_panel()
    {
        // Reached 4 is below unlock level 5, so the kind is still locked and its early purchase is
        // on offer. The 500 crystals cover the price of 120 and leave 380.
        using var host = Host(reached: 4, p =>
        {
            p.SetInt("Crystals", 500);
            p.SetInt("ArcherTown", 1); // no reminder to buy the archer's level 2
        });
        host.LoadScene(0);
        host.Frame();
        host.ClickButton("Upgrades");
        // Runs a little past the panel's slide, so the rectangles below are measured at rest and
        // not on the way in.
        host.Step(UiKit.SlideSeconds + 0.1);

        var panel = host.Get<Image>("UpgradeShopPanel").DesignRect;
        var cards = Content.Value.Towers.Select(t => host.Get<Image>(t.Kind.Id + "Card").DesignRect).ToList();
        Assert.Equal(9, cards.Count);
        for (var i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            // Edges may coincide with the panel's, because the bounds are inclusive.
            Assert.True(c.X >= panel.X && c.Y >= panel.Y && c.X + c.W <= panel.X + panel.W && c.Y + c.H <= panel.Y + panel.H, $"card {i} leaves the panel");
            for (var j = 0; j < i; j++) Assert.False(Overlap(c, cards[j]), $"cards {j} and {i} overlap");
        }
        Assert.Equal("Free after you win level 4", host.LabelText("BallistaLockFree"));

        host.ClickButton("BuyBallistaEarly");
        var record = CrystalKeep.Progress.GameManager.instance!;
        // Checks the purchase in the live record first; the stored preference is checked
        // separately further down.
        Assert.Equal(1, record.Field("BallistaLock"));
        Assert.Equal(500 - Rules.Shop.Unlock!.Price, record.Crystals);
        Assert.False(host.IsShown("BallistaLock"));
        Assert.True(host.IsShown("Level1BallistaPanel"));
        // Saved under its own key with the rest of the record.
        Assert.Equal(1, host.Engine.Prefs.GetInt("BallistaLock", 0));
        Assert.Empty(Errors(host));
    }

    [Fact]
    public void Campaign_progress_announces_the_ninth_kind_and_the_notice_unlocks_it()
    {
        // Reached 5 equals the unlock level, which the helper leaves locked, so the menu still has
        // something to announce.
        using var host = Host(reached: 5);
        host.LoadScene(0);
        host.Frame();
        Assert.True(host.IsShown("BallistaUnlocked"));
        Assert.Equal("Ballista unlocked!", host.LabelText("BallistaUnlockedHeading"));
        host.ClickButton("OkBallista");
        Assert.False(host.IsShown("BallistaUnlocked"));
        // Raised to 1 by the visit that reached it, and one more by the acknowledgement, as for every kind.
        Assert.Equal(2, host.Engine.Prefs.GetInt("BallistaLock", 0));
        // The shop, still closed, already shows the kind open.
        Assert.False(host.Find("BallistaLock").ActiveSelf);
        // ActiveSelf reads the object's own flag, whatever the state of its parents, so it can be
        // asked while the shop is closed.
        Assert.True(host.Find("Level1BallistaPanel").ActiveSelf);
        Assert.Empty(Errors(host));
    }

    [Slow]
    [Fact]
    public void The_auto_player_builds_the_ninth_kind()
    {
        using var host = Host(reached: 40);
        host.LoadScene(1);
        host.Frame();
        // Restricting the player to the ballista means a win cannot be owed to another kind. The
        // run is limited to 3600 game seconds, and the result's text explains a failure.
        var result = new AutoPlayer(host, AutoPlayerOptions.Only(Ballista), Content.Value).Play(maxGameSeconds: 3600);
        Assert.True(result.Built[Ballista] > 0, result.ToString());
        Assert.True(result.Won, result.ToString());
    }
}

/// <summary>The battle bar and the shop grid are laid out from the number of kinds, so more kinds still fit.</summary>
public class KindLayoutTests
{
    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>
    /// One kind is the smallest case, eight the number without the ballista, nine the number with
    /// it, and ten leaves room for one more.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void The_bar_and_the_shop_hold_the_kinds_apart_and_inside(int kinds)
    {
        // A bar button keeps room for its icon and a three-digit price beside it.
        var step = TowerBar.StepFor(kinds);
        // A step is a button plus the gap after it, so the width is the step less the gap.
        Assert.True(step - TowerBar.Gap >= 100, $"bar buttons {step - TowerBar.Gap} px wide");
        // The gap after the last button does not count: with three kinds the right edge is three
        // steps from the start, less one gap.
        Assert.True(Hud.BarLeft + kinds * step - TowerBar.Gap <= Hud.CancelLeft, $"the last of {kinds} buttons runs into Cancel");

        var cards = Enumerable.Range(0, kinds).Select(i => MenuScene.ShopCard(i, kinds)).ToList();
        for (var i = 0; i < kinds; i++)
        {
            var c = cards[i];
            Assert.True(c.W >= 300, $"card {i} is {c.W} px wide");
            // Card positions are relative to the panel's corner, so the bounds run from 0 to the
            // shop's width and height.
            Assert.True(c.X >= 0 && c.Y >= 0 && c.X + c.W <= MenuScene.ShopWidth && c.Y + c.H <= MenuScene.ShopHeight, $"card {i} of {kinds} leaves the panel");
            for (var j = 0; j < i; j++) Assert.False(Overlap(c, cards[j]), $"cards {j} and {i} of {kinds} overlap");
        }
    }
}
