/*
 * Plays menus and battle through simulated keys and gamepad buttons to show that the focus can get
 * where a player needs it. The core is a search that tries the arrows from each target it finds
 * and records the presses leading there. One helper uses it to assert that no target is stranded,
 * another to replay the presses to a chosen target. Panels need frames to open and settle before
 * the search runs, because it works on the targets present at that moment.
 */
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;
using CrystalKeep.Towers;

namespace CrystalKeep.Tests.Scenes;

/// <summary>The game played with the arrow keys, Enter and a gamepad's buttons only.</summary>
public class ControllerTests
{
    private static readonly Key[] Arrows = [Key.Left, Key.Right, Key.Up, Key.Down];

    /// <summary>
    /// Returns the host with no scene loaded, so each test picks its own. The crossbow is opened
    /// here because the battle test steps from the archer to it.
    /// </summary>
    private static HeadlessHost Host(int reached = 1)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("LevelCompleted", reached);
        store.SetInt("CrossbowLock", 1);
        var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = store });
        return host;
    }

    /// <summary>
    /// Press and release both come before the frame, so the scene handles the whole tap in one
    /// frame.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Engine.Input.PressKey(key);
        host.Engine.Input.ReleaseKey(key);
        host.Frame();
    }

    private static string NameOf(Component c) => c.GameObject.Name;

    /// <summary>
    /// Walks every arrow from every target the focus reaches, starting where it is, and leaves it there again:
    /// the arrow paths from the start to each target reached.
    /// </summary>
    private static Dictionary<Component, List<Key>> Explore(HeadlessHost host)
    {
        // A breadth-first search, so each recorded path is among the shortest in presses. It needs
        // a focused target to begin with, and it runs real frames, so game time passes while it
        // looks.
        var focus = host.Engine.Focus;
        var start = focus.Focused!;
        var paths = new Dictionary<Component, List<Key>> { [start] = [] };
        var todo = new Queue<Component>([start]);
        while (todo.Count > 0)
        {
            var at = todo.Dequeue();
            foreach (var key in Arrows)
            {
                // The previous arrow may have moved the focus, so it is put back before the next
                // one is tried.
                focus.FocusOn(at);
                Tap(host, key);
                var next = focus.Focused!;
                // Also covers an arrow that leads nowhere, since the focus then stays on a target
                // already recorded.
                if (paths.ContainsKey(next)) continue;
                paths[next] = [.. paths[at], key];
                todo.Enqueue(next);
            }
        }
        // Paths are counted from the start, so the focus has to be back there before a caller
        // replays one.
        focus.FocusOn(start);
        host.Frame();
        return paths;
    }

    /// <summary>Every target can be reached with the arrows alone from wherever the focus starts.</summary>
    private static void AssertAllReachable(HeadlessHost host, string where)
    {
        // Taken before the search begins, so the comparison is with what could be focused at the
        // outset.
        var targets = host.Engine.Focus.Targets().Select(t => t.Target).ToHashSet();
        var reached = Explore(host).Keys.ToHashSet();
        var stranded = targets.Except(reached).Select(NameOf).ToList();
        Assert.True(stranded.Count == 0, $"{where}: the arrows never reach {string.Join(", ", stranded)}");
    }

    /// <summary>Moves the focus with arrow presses only onto the target that <paramref name="pick"/> chooses.</summary>
    private static void ArrowTo(HeadlessHost host, Func<Component, bool> pick, string what)
    {
        var paths = Explore(host);
        var target = paths.Keys.FirstOrDefault(pick);
        Assert.True(target != null, $"the arrows never reach {what}");
        foreach (var key in paths[target!]) Tap(host, key);
        // Confirms that replaying the path ends where the search did, so the same arrows lead the
        // same way twice.
        Assert.Same(target, host.Engine.Focus.Focused);
    }

    private static void ArrowTo(HeadlessHost host, string name) => ArrowTo(host, c => NameOf(c) == name, name);

    [Fact]
    public void Arrows_and_Enter_alone_lead_from_the_main_menu_into_the_first_battle()
    {
        using var host = Host();
        host.LoadScene(0);
        host.Frames(2);
        Tap(host, Key.Down);
        Assert.True(host.Engine.Focus.Showing);
        // A new player is first told about lying bodies; the notice's buttons are all the focus can reach.
        Assert.Equal(new HashSet<string> { "DespawnOk", "Close" }, host.Engine.Focus.Targets().Select(t => NameOf(t.Target)).ToHashSet());
        ArrowTo(host, "DespawnOk");
        Tap(host, Key.Enter);
        // Gives the panel time to change before its targets are explored; the same wait follows
        // each menu choice below.
        host.Frames(30);
        AssertAllReachable(host, "main menu");

        ArrowTo(host, "Campaign");
        Tap(host, Key.Enter);
        host.Frames(30);
        AssertAllReachable(host, "regions");
        ArrowTo(host, "Region1");
        Tap(host, Key.Enter);
        host.Frames(30);
        AssertAllReachable(host, "levels of region 1");
        ArrowTo(host, "Level1");
        Tap(host, Key.Enter);
        Assert.True(host.RunUntil(() => host.Engine.Scenes.ActiveIndex == 1, 10));
    }

    [Fact]
    public void Right_walks_the_arcade_row_to_the_final_stage_and_the_row_follows_the_focus()
    {
        using var host = Host();
        host.LoadScene(0);
        host.Frames(2);
        host.ClickButton("DespawnOk");
        host.ClickButton("ArcadeButton");
        host.Frames(30);
        host.Engine.Focus.FocusOn(host.Get<Button>("Stage1"));
        var visited = new List<string>();
        // The limit of 30 presses ends the walk if the focus gets stuck short of the final stage.
        for (int i = 0; i < 30 && visited.LastOrDefault() != "Stage10"; i++)
        {
            Tap(host, Key.Right);
            host.Frames(20);
            visited.Add(NameOf(host.Engine.Focus.Focused!));
        }
        // Range(2, 9) gives 2 to 10. Comparing the whole sequence demands one stage per press,
        // with none skipped or repeated.
        Assert.Equal(Enumerable.Range(2, 9).Select(n => $"Stage{n}"), visited);
        // The row settles with the final card in the middle.
        host.Frames(60);
        var (x, _, w, _) = host.Get<Button>("Stage10").DesignRect;
        Assert.InRange(x + w / 2, Widget.DesignWidth / 2 - 10, Widget.DesignWidth / 2 + 10);
    }

    [Fact]
    public void In_battle_the_pad_picks_a_kind_places_it_on_a_site_cancels_and_sells()
    {
        using var host = Host(reached: 3);
        host.LoadScene(1);
        host.Frames(2);
        if (host.TryFind("Tutorial") is { ActiveInHierarchy: true }) Tap(host, Key.GamepadB);
        Tap(host, Key.Space);
        var placement = TowerManager.Instance!;
        var battle = GameplayController.instance!;
        var before = battle.TotalEnegry;

        Tap(host, Key.Down);
        AssertAllReachable(host, "battle");
        // With nothing picked yet, the right shoulder starts at the first kind, the archer.
        Tap(host, Key.GamepadRightShoulder);
        Assert.Equal(Hud.ButtonNames[TowerKind.Archer], NameOf(placement.TowerButtonPressed!));
        ArrowTo(host, c => c is FocusPoint && c.Tag == "BuildPoint", "a free build site");
        // Kept by reference, because building changes the site's tag from BuildPoint to SpaceFull
        // and the tag would no longer find it.
        var site = host.Engine.Focus.Focused!;
        Tap(host, Key.GamepadA);
        host.Frame();
        Assert.Single(placement.TowerList);
        Assert.Equal("SpaceFull", site.Tag);
        Assert.True(battle.TotalEnegry < before);

        // The shoulders step through the kinds round the bar; B drops the pick.
        Tap(host, Key.GamepadRightShoulder);
        // Two presses reach the crossbow because placing the tower ended the pick, so the first
        // press starts again at the archer.
        Tap(host, Key.GamepadRightShoulder);
        Assert.Equal(Hud.ButtonNames[TowerKind.Crossbow], NameOf(placement.TowerButtonPressed!));
        Tap(host, Key.GamepadLeftShoulder);
        Assert.Equal(Hud.ButtonNames[TowerKind.Archer], NameOf(placement.TowerButtonPressed!));
        Tap(host, Key.GamepadB);
        Assert.Null(placement.TowerButtonPressed);
        Assert.Single(placement.TowerList);

        // A on the placed tower opens its panel; the arrows reach its sell button, and A sells it.
        ArrowTo(host, c => c == site, "the placed tower's site");
        Tap(host, Key.GamepadA);
        host.Frames(20);
        Assert.True(host.IsShown("TowerPanel"));
        // The energy just before the sale, so that the refund is the only difference checked; the
        // cast drops any fraction of the share.
        var paid = battle.TotalEnegry;
        ArrowTo(host, "SellButton");
        Tap(host, Key.GamepadA);
        host.Frame();
        var price = GameContent.Default.Rules[TowerKind.Archer].CampaignPrice;
        Assert.Equal(paid + (int)(price * TowerFacts.SellShare), battle.TotalEnegry);
        Assert.Equal("BuildPoint", site.Tag);
        // A sold tower may still be in the list while its destruction is pending, so just the
        // living ones not marked for it are counted.
        Assert.DoesNotContain(placement.TowerList, t => t.IsAlive && !t.IsPendingDestroy);
    }
}
