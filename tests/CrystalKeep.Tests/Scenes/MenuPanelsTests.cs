/*
 * Loads the menu scene in a headless host and reads back positions, alpha, text and colours to
 * check that its panels stay legible and reachable. Menu prepares in-memory preferences, loads the
 * scene and clears the despawn notice, so a test starts at the main menu unless its seeded
 * progress raises another notice. Each test disposes its own host. Positions are in design units,
 * so they can be compared directly with UiKit.DesignWidth.
 */
using System.Numerics;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Scenes;

/// <summary>The selection and rewards panels: the arcade row's bounds and arrows, lock covers, won marks, the rewards list.</summary>
public class MenuPanelsTests
{
    /// <summary>
    /// The seed runs after the Despawn default, so a test can override it, and before LoadScene, so
    /// the scene is built from the finished preferences.
    /// </summary>
    private static HeadlessHost Menu(Action<PreferenceStore>? seed = null)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("Despawn", 1);
        seed?.Invoke(prefs);
        var host = new HeadlessHost(new HeadlessOptions { Prefs = prefs, RegisterScenes = m => m.Register(0, "menu", MenuScene.Build) });
        host.LoadScene(0);
        host.Frame();
        if (host.IsShown("DespawnMessage")) host.ClickButton("DespawnOk");
        return host;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one spanning X 0
    /// to 10 and one starting at X 10 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void The_arcade_arrows_die_at_the_row_ends_and_cards_outside_the_panel_vanish_out_of_reach()
    {
        using var host = Menu();
        host.ClickButton("ArcadeButton");
        host.Frames(2);
        var previous = host.Get<Button>("ArcadePrevious");
        var next = host.Get<Button>("ArcadeNext");
        Assert.False(previous.Interactable);
        Assert.True(next.Interactable);

        // Gives the row time to come to rest; a card still moving could be part-way through its
        // fade when its alpha is read.
        void Settle() => host.Frames(90);
        void CheckBounds()
        {
            for (var n = 1; n <= 10; n++)
            {
                var card = host.Get<Image>($"Stage{n}");
                var r = card.DesignRect;
                // The visible strip runs from 140 to DesignWidth - 140. A card across an edge, say
                // X 100 and W 200, is neither inside nor outside, and its alpha is left unchecked.
                var inside = r.X >= 140 && r.X + r.W <= UiKit.DesignWidth - 140;
                var outside = r.X >= UiKit.DesignWidth - 140 || r.X + r.W <= 140;
                if (inside) Assert.Equal(1f, card.EffectiveAlpha);
                if (outside)
                {
                    Assert.Equal(0f, card.EffectiveAlpha);
                    Assert.Equal(0f, host.Get<Button>($"Stage{n}").EffectiveAlpha);
                }
            }
        }
        Settle();
        CheckBounds();
        Assert.Equal(0f, host.Get<Image>("Stage6").EffectiveAlpha);

        // Ten cards need nine steps from first to last. No frame runs between the presses, so they
        // have to add up even though the row has not yet moved.
        for (var i = 0; i < 9; i++) next.Press();
        Settle();
        Assert.False(next.Interactable);
        Assert.True(previous.Interactable);
        CheckBounds();
        Assert.Equal(0f, host.Get<Image>("Stage1").EffectiveAlpha);
        Assert.Equal(1f, host.Get<Image>("Stage10").EffectiveAlpha);

        // A click where a hidden card lies does not reach it.
        var r = host.Get<Button>("Stage5").DesignRect;
        // Clicks by position, so hit testing decides what receives it; pressing the button by name
        // would bypass the very thing being checked.
        host.ClickDesign(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        Assert.False(host.IsShown("DifficultyPanel5"));
    }

    [Fact]
    public void Locks_leave_the_final_stage_title_and_the_level_numbers_readable()
    {
        using var host = Menu(p => p.SetInt("LevelCompleted", 3));
        // Progress 3 brings up the crossbow notice, which has to go before the arcade button
        // beneath it can be clicked.
        host.ClickButton("OkCrossBow");
        host.ClickButton("ArcadeButton");
        host.Frames(2);
        Assert.True(host.IsShown("Stage10Lock"));
        Assert.Equal("Final Stage", host.LabelText("Stage10LockTitle"));
        Assert.False(Overlap(host.Get<Image>("Stage10LockIcon").DesignRect, host.Get<Label>("Stage10LockTitle").DesignRect));

        using var menu = Menu(p => p.SetInt("LevelCompleted", 3));
        // PressButton acts on the button directly, so this second menu can leave its notice up.
        menu.PressButton("Campaign");
        menu.PressButton("Region1");
        menu.Frame();
        var cover = menu.Find("Level7").FindPath("Lock")!;
        Assert.True(cover.ActiveSelf);
        var number = menu.Get<Label>("Level7LockedNumber");
        Assert.Equal("7", number.Text);
        Assert.False(Overlap(cover.Find("LockIcon")!.GetComponent<Image>()!.DesignRect, number.DesignRect));
    }

    [Fact]
    public void Won_levels_carry_a_mark_and_the_others_do_not()
    {
        using var host = Menu(p => p.SetInt("LevelCompleted", 5));
        host.ClickButton("Campaign");
        host.ClickButton("Region1");
        host.Frame();
        // The stored value is one past the last level won: with 5, levels 1 to 4 carry the mark
        // and level 5 does not.
        Assert.Equal(Enumerable.Range(1, 12).Select(l => l < 5),
            Enumerable.Range(1, 12).Select(l => host.Get<Image>($"Level{l}Won").Enabled));
    }

    /// <summary>
    /// The flags are 1 for claimed. The Twitter button sits at Y 280 with the links at 420 below
    /// it; once it is claimed, the links move up into its place at 280.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 420)]
    [InlineData(1, 0, 420)] // the claimed chat reward is replaced by the guild-master look in its place
    [InlineData(0, 1, 280)]
    [InlineData(1, 1, 280)]
    public void A_claimed_reward_leaves_no_gap_in_the_rewards_list(int guild, int twitter, float linksAt)
    {
        using var host = Menu(p => { p.SetInt("GuildMaster", guild); p.SetInt("Twitter", twitter); });
        host.ClickButton("RewardsButton");
        host.Step(UiKit.SlideSeconds + 0.05);
        Assert.Equal(linksAt, host.Get<Widget>("MoreFromUsGroup").Y);
        if (twitter == 0) Assert.Equal(280f, host.Get<Widget>("TwitterButton").Y);

        // Claiming in the open panel closes the gap at once.
        if (twitter == 0)
        {
            host.ClickButton("TwitterButton");
            host.Frame();
            Assert.Equal(280f, host.Get<Widget>("MoreFromUsGroup").Y);
        }
    }

    [Fact]
    public void Reward_text_stands_out_from_its_button()
    {
        using var host = Menu();
        var look = host.Get<Button>("TwitterButton").Look;
        var plate = Theme.ButtonColor(look)!.Value;
        // The limits match the WCAG minimum ratios, 3 for large text and 4.5 for normal text, so
        // the reward figure is held to the looser one.
        Assert.True(Contrast(host.Get<Label>("TwitterButtonReward").Color, plate) >= 3.0, $"{look}");
        Assert.True(Contrast(host.Get<Label>("TwitterButtonText").Color, plate) >= 4.5, $"{look}");
    }

    /// <summary>
    /// WCAG contrast ratio, lighter over darker, so argument order does not matter. Equal colours
    /// give 1 and black on white gives 1.05 / 0.05 = 21. Alpha is ignored.
    /// </summary>
    private static double Contrast(Rgba a, Rgba b)
    {
        static double L(Rgba c)
        {
            // Turns an sRGB byte into linear light. Bytes 0 to 10 take the straight-line branch
            // (10 / 255 is about 0.0392); from 11 up the power curve applies.
            static double Ch(byte v)
            {
                var s = v / 255.0;
                return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
            }
            return 0.2126 * Ch(c.R) + 0.7152 * Ch(c.G) + 0.0722 * Ch(c.B);
        }
        var (x, y) = (L(a), L(b));
        return (Math.Max(x, y) + 0.05) / (Math.Min(x, y) + 0.05);
    }
}
