/*
 * Drives the menu scene through its own buttons and checks that the settings panel, the engine
 * settings and the sound output agree. Menu builds a host with the panel already open, and Press
 * clicks a named button and runs a frame, so the tests read labels and values after the interface
 * has caught up. Settings are also changed directly on the engine, to show that the widgets follow
 * the setting and not just their own clicks. Each test owns and disposes its host.
 */
using CrystalKeep.Menus;
using CrystalKeep.Platform;
using CrystalKeep.Scenes;

namespace CrystalKeep.Tests.Scenes;

public class SettingsPanelTests
{
    /// <summary>
    /// Returns a host with the settings panel open and settled; the caller disposes it. Without a
    /// store passed in, it gets an empty in-memory one, so no test sees another's preferences.
    /// </summary>
    private static HeadlessHost Menu(PreferenceStore? prefs = null)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            Prefs = prefs ?? PreferenceStore.InMemory(),
            RegisterScenes = m => m.Register(0, "menu", MenuScene.Build),
        });
        host.LoadScene(0);
        host.Frame();
        // A fresh record greets with the despawn notice; it goes first, as a player would close it.
        host.ClickButton("DespawnOk");
        host.ClickButton("SettingsButton");
        // Runs a little past the slide time, so the panel has come to rest before a test presses
        // anything on it.
        host.Step(UiKit.SlideSeconds + 0.05);
        return host;
    }

    /// <summary>
    /// The clicks come back to back with a single frame after the last, so the checks see the sum
    /// of the presses.
    /// </summary>
    private static void Press(HeadlessHost host, string name, int times = 1)
    {
        for (var i = 0; i < times; i++) host.ClickButton(name);
        host.Frame();
    }

    [Fact]
    public void Volume_buttons_step_by_tenths_stop_at_the_ends_and_reach_the_sound_output_at_once()
    {
        var prefs = PreferenceStore.InMemory();
        using var host = Menu(prefs);
        var before = prefs.Snapshot();

        // Three steps of a tenth take the music from 1 to 0.7, while the effects volume must stay
        // at 1.
        Press(host, "MusicQuieter", 3);
        Assert.Equal(0.7f, host.Engine.Settings.MusicVolume);
        Assert.Equal(0.7f, host.Audio.MusicVolume);
        Assert.Equal(1f, host.Audio.EffectsVolume);
        Assert.Equal("70%", host.LabelText("MusicVolumeText"));
        Assert.Equal(0.7f, host.Get<Slider>("MusicVolumeBar").Value, 3);

        // Twelve presses are two more than the ten steps from 1 to 0. The one louder press that
        // follows gives 0.1, which shows that the surplus presses were not stored up below zero.
        Press(host, "EffectsQuieter", 12);
        Assert.Equal((0f, "0%"), (host.Audio.EffectsVolume, host.LabelText("EffectsVolumeText")));
        Press(host, "EffectsLouder");
        // Five steps up from 0.7 would reach 1.2, so this run meets the upper stop at 1.
        Press(host, "MusicLouder", 5);
        Assert.Equal((0.1f, 1f), (host.Audio.EffectsVolume, host.Audio.MusicVolume));
        Assert.Equal("100%", host.LabelText("MusicVolumeText"));

        // The song player is scaled by the music setting, the effect channels by the effects setting.
        Assert.Equal(SoundGroup.Music, host.Find("Music").GetComponent<AudioSource>()!.Group);
        Assert.Equal(SoundGroup.Effects, host.Find("ButtonClick").GetComponent<AudioSource>()!.Group);
        // None of it is progress: the preference store is untouched.
        Assert.Equal(before, prefs.Snapshot());
    }

    [Fact]
    public void Fullscreen_and_text_size_follow_their_buttons_and_changes_made_elsewhere()
    {
        using var host = Menu();
        var changes = 0;
        host.Engine.Settings.Changed += () => changes++;
        // Reads the sprite name afresh at each call, so the toggle's look can be compared before
        // and after a change.
        string Look() => host.Get<Button>("FullscreenToggle").Image!.Sprite!.Name;
        var off = Look();

        Press(host, "FullscreenToggle");
        Assert.True(host.Engine.Settings.Fullscreen);
        Assert.NotEqual(off, Look());
        // F11 changes the setting from outside the panel; the toggle shows it by the next frame.
        host.Engine.Settings.Fullscreen = false;
        host.Frame();
        Assert.Equal(off, Look());

        var seen = new List<(string, float)>();
        for (var i = 0; i < 4; i++)
        {
            // The pair is read before the press, so four rounds record the starting size, both
            // larger ones and the wrap back to Normal.
            seen.Add((host.LabelText("InterfaceSizeButtonText"), host.Engine.Settings.TextScale));
            Press(host, "InterfaceSizeButton");
        }
        Assert.Equal([("Normal", 1f), ("Large", 1.2f), ("Largest", 1.4f), ("Normal", 1f)], seen);
        // Two changes come from fullscreen, one by the button and one set directly, and four from
        // the size button.
        Assert.Equal(2 + 4, changes);
    }

    [Fact]
    public void A_larger_interface_grows_buttons_about_their_centres_and_leaves_the_layout_in_place()
    {
        using var host = Menu();
        var button = host.Get<Button>("SettingsButton");
        var title = host.Get<Label>("Title");
        var (before, titleBefore) = (button.DesignRect, title.DesignRect);

        host.Engine.Settings.InterfaceSize = InterfaceSize.Largest;
        // Read without running a frame, so the new size must apply as soon as the setting changes.
        var after = button.DesignRect;
        // At Largest the buttons grow by 6 percent, far less than the text scale of 1.4.
        Assert.Equal(before.W * 1.06f, after.W, 2);
        Assert.Equal(before.H * 1.06f, after.H, 2);
        Assert.Equal(before.X + before.W / 2, after.X + after.W / 2, 2);
        Assert.Equal(before.Y + before.H / 2, after.Y + after.H / 2, 2);
        // The button's own image and label grow with it; what is not a button stays put.
        Assert.Equal(after, host.Find("SettingsButton").GetComponent<Image>()!.DesignRect);
        Assert.Equal(1.06f, host.Get<Label>("SettingsButtonText").ContentScale, 3);
        Assert.Equal(titleBefore, title.DesignRect);

        // A press on the grown edge reaches the button.
        var edge = new System.Numerics.Vector2(after.X + 2, after.Y + after.H / 2);
        // Makes sure the test point lies outside the old rectangle; otherwise the hit below would
        // prove nothing about the growth.
        Assert.True(edge.X < before.X);
        Assert.Same(button, host.Engine.Ui.ButtonAt(host.Engine.Ui.ToScreen(edge)));
    }

    [Fact]
    public void The_help_panel_lists_every_shortcut_and_Esc_closes_it()
    {
        using var host = Menu();
        Assert.False(host.IsShown("HelpPanel"));
        Press(host, "HelpButton");
        Assert.True(host.IsShown("HelpPanel"));
        var keys = host.Find("HelpPanel").SelfAndDescendants()
            .Where(o => o.Name == "HelpKeys").Select(o => o.GetComponent<Label>()!.Text).ToList();
        // Compares the sequences in order, so a missing, extra or misplaced row fails.
        Assert.Equal(KeyboardShortcuts.Listed.Select(l => l.Keys), keys);
        Assert.Contains(keys, k => k.Contains("F11"));

        // One press of Esc must close just the topmost panel.
        host.Engine.Input.PressKey(Key.Escape);
        host.Frame();
        Assert.False(host.IsShown("HelpPanel"));
        // The settings panel under it is still open.
        Assert.True(host.IsShown("SettingsPanel"));
    }
}
