/*
 * Runs the sound and menu animation components in a headless host and judges them by what it
 * records: clips played, master volume, animator triggers and log lines. A test builds a scene
 * directly or registers scenes and loads them, calls the component, then reads those records.
 * AddAudioManager is the shared set-up, and clip names are what most checks compare.
 * AudioManager.instance is static and outlives a single scene, which is why several tests load a
 * second one.
 */
using CrystalKeep.Audio;
using CrystalKeep.Menus;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Audio;

public class SoundTests
{
    /// <summary>
    /// Gives a clip a name and a length but no samples; that is enough, as the tests look at which
    /// clip was played and not at its sound.
    /// </summary>
    private static AudioClip Clip(string name, float len = 0.1f) => new(name, len);

    /// <summary>A sound manager with one source per effect, as the first scene carries it.</summary>
    public static AudioManager AddAudioManager(Scene s, string name = "Audio")
    {
        var o = s.Create(name);
        // The sources are children of the manager's object, so they share its fate when scenes
        // change; a later test places one outside to see the difference.
        AudioSource Src(string n) => s.Create(n, o).AddComponent<AudioSource>();
        return o.Add<AudioManager>(a =>
        {
            a.buttonClick = Src("Click");
            a.buttonClip = new[] { Clip("click") };
            a.MoneySound = Src("Money");
            // Two clips, so that a random choice between them can be observed; the other lists
            // hold one or none.
            a.ChaChingClips = new[] { Clip("money1"), Clip("money2") };
            a.playerAttackAudioSource = Src("Gun");
            a.gunSounds = new[] { Clip("gun0") };
            a.GameoverAS = Src("GameOver");
            a.GameoverClip = Clip("gameover");
            a.GameCompletedAS = Src("Completed");
            a.GameCompletedClip = Clip("completed");
            a.WaveWin = Src("Wave");
            a.WaveWinClip = Clip("wave");
            a.GobilnDieAudoSource = Src("Die");
            a.GoblinDieClip = new[] { Clip("die") };
            a.SpawnbuttonClick = Src("Spawn");
            a.SpawnbuttonClip = Clip("spawn");
            a.swishNoises = Src("Swish");
            // Left empty on purpose: the effects test calls SwishNoises to see that an empty list
            // plays nothing.
            a.SwishClips = Array.Empty<AudioClip>();
            a.negativebuttonSounds = Src("Negative");
            a.negativeSounds = new[] { Clip("negative") };
        });
    }

    [Fact]
    public void Effects_play_one_shots_at_their_volume_and_overlap()
    {
        using var host = new HeadlessHost();
        AudioManager am = null!;
        host.BuildScene(s => am = AddAudioManager(s));
        am.ClickButtonSound();
        am.ClickButtonSound();
        am.SpawnButtonSound();
        am.playerGunSounds(0);
        am.playerGunSounds(3);   // outside the list: nothing, no failure
        am.SwishNoises();        // empty list: nothing
        var played = host.Audio.Played;
        // The two clicks appear as separate plays, and the calls with a bad index or an empty list
        // leave no entry.
        Assert.Equal(new[] { "click", "click", "spawn", "gun0" }, played.Select(p => p.Clip.Name));
        Assert.All(played, p => Assert.True(p.OneShot));
        Assert.Same(played[0].Source, played[1].Source);
        // The third play is the spawn button, which sounds at 0.7, while the click plays at full
        // volume.
        Assert.Equal(0.7f, played[2].Volume, 3);
        Assert.Equal(1f, played[0].Volume, 3);
    }

    [Fact]
    public void A_later_scenes_manager_removes_itself()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            RegisterScenes = m =>
            {
                // Both scenes bring a manager, as happens when a player moves from the menu to a
                // level.
                m.Register(0, "menu", s => AddAudioManager(s));
                m.Register(1, "level", s => AddAudioManager(s, "LevelAudio"));
            },
        });
        host.LoadScene(0);
        var first = AudioManager.instance;
        host.LoadScene(1);
        // A frame is run before looking, so that the removal of the second manager has taken
        // effect.
        host.Frame();
        Assert.Same(first, AudioManager.instance);
        Assert.Null(host.TryFind("LevelAudio"));
        AudioManager.instance!.ClickButtonSound();
        Assert.Equal("Click", host.Audio.Played[^1].Source.GameObject.Name);
    }

    /// <summary>
    /// The columns follow the state at the start, after one press and after two. With nothing
    /// stored, music is on, and the presses store 1 and then 0. A stored 5 starts muted, and the
    /// first press stores 0 rather than counting down.
    /// </summary>
    [Theory]
    [InlineData(null, 1f, "on", 1, 0f, "off", 0, 1f, "on")]
    [InlineData(5, 0f, "off", 0, 1f, "on", 1, 0f, "off")]    // any value but 0 counts as muted
    public void Music_button_flips_the_stored_flag_and_applies_it(int? stored, float volStart, string iconStart,
        int afterFirst, float volFirst, string iconFirst, int afterSecond, float volSecond, string iconSecond)
    {
        var prefs = PreferenceStore.InMemory();
        // For null the key stays absent, which tests the default instead of a stored 0.
        if (stored is int v) prefs.SetInt("Muted", v);
        using var host = new HeadlessHost(new HeadlessOptions { Prefs = prefs });
        var on = new Sprite("on", 2, 2);
        var off = new Sprite("off", 2, 2);
        MusicManager mm = null!;
        host.BuildScene(s =>
        {
            AddAudioManager(s);
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var b = s.Create("Music", canvas);
            b.AddComponent<Image>();
            var button = b.AddComponent<Button>();
            mm = b.Add<MusicManager>(m => { m.MusicToggleButton = button; m.musicOnSprite = on; m.musicOffSprite = off; });
        });
        host.Frame();
        Assert.Equal((volStart, iconStart), (host.Engine.Audio.MasterVolume, mm.MusicToggleButton!.Image!.Sprite!.Name));
        // Taken after the first frame, so a flush made during start-up would not be blamed on the
        // button.
        var flushes = prefs.FlushCount;
        mm.PauseMusic();
        Assert.Equal((afterFirst, volFirst, iconFirst), (prefs.GetInt("Muted"), host.Engine.Audio.MasterVolume, mm.MusicToggleButton!.Image!.Sprite!.Name));
        mm.PauseMusic();
        Assert.Equal((afterSecond, volSecond, iconSecond), (prefs.GetInt("Muted"), host.Engine.Audio.MasterVolume, mm.MusicToggleButton!.Image!.Sprite!.Name));
        Assert.Equal(flushes, prefs.FlushCount); // the toggle itself does not flush
    }

    [Fact]
    public void A_random_effect_draws_from_its_whole_list()
    {
        using var host = new HeadlessHost();
        AudioManager am = null!;
        host.BuildScene(s => am = AddAudioManager(s));
        // With even odds between two clips, 40 draws miss one of them about once in 550 billion
        // runs, so this does not need a fixed seed.
        for (var i = 0; i < 40; i++) am.MoneySounds();
        Assert.Equal(new[] { "money1", "money2" }, host.Audio.Played.Select(p => p.Clip.Name).Distinct().Order());
    }

    [Fact]
    public void A_missing_or_removed_source_is_a_set_up_error_and_the_caller_goes_on()
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            RegisterScenes = m =>
            {
                m.Register(0, "menu", s =>
                {
                    var am = AddAudioManager(s);
                    // One source is left unset and one is lost later, so both kinds of set-up
                    // error occur in a single run.
                    am.WaveWin = null;
                    // A source outside the manager's object goes with its scene.
                    am.MoneySound = s.Create("LooseMoney").AddComponent<AudioSource>();
                });
                m.Register(1, "level", s => s.Create("Field"));
            },
        });
        host.LoadScene(0);
        var am = AudioManager.instance!;
        // Called twice to show that the same missing source is logged once; the error count at the
        // end depends on it.
        am.WaveCompletedSound();
        am.WaveCompletedSound();
        am.MoneySounds();
        // The single play is the money sound, which still works while its own scene is loaded.
        Assert.Single(host.Audio.Played);
        host.LoadScene(1);
        // The loose source went with the menu scene, so this call logs an error, and the click
        // after it proves that the manager itself carries on.
        am.MoneySounds();
        am.ClickButtonSound();

        var played = host.Audio.Played.Select(p => p.Clip.Name).ToList();
        Assert.Equal(2, played.Count);
        Assert.StartsWith("money", played[0]);
        Assert.Equal("click", played[1]);
        var errors = host.Log.Lines.Where(l => l.StartsWith("set-up error:")).ToList();
        // Four calls without a usable source would be too many here: the two for WaveWin give one
        // line and the late MoneySounds gives the other.
        Assert.Equal(2, errors.Count);
        Assert.Contains("WaveWin is not set", errors[0]);
        Assert.Contains("MoneySound is removed with its scene", errors[1]);
    }

    /// <summary>
    /// A list of one checks the edge where there is no choice; a list of three checks that the
    /// first and last songs can come up.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_scene_start_picks_a_song_from_the_whole_list(int songCount)
    {
        var songs = Enumerable.Range(0, songCount).Select(i => Clip($"song{i}", 1)).ToArray();
        // The fixed seed makes the picks the same on each run, so whether 30 visits reach the
        // three songs is not left to luck.
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Seed = 3,
            RegisterScenes = m => m.Register(1, "level", s =>
            {
                var o = s.Create("Music");
                var src = o.AddComponent<AudioSource>();
                o.Add<musicSong>(ms => { ms.GameSongsAS = src; ms.GameSongClip = songs; });
            }),
        });
        for (var visit = 0; visit < 30; visit++)
        {
            host.LoadScene(1);
            host.Frame();
        }
        var picked = host.Audio.Played.Select(p => p.Clip).ToList();
        // One play per visit: a second pick within a scene, or none, would change the count.
        Assert.Equal(30, picked.Count);
        // Distinct keeps the order of first appearance, which is random, so the picks are sorted
        // by name to line up with song0, song1, song2.
        Assert.Equal(songs, picked.Distinct().OrderBy(c => c.Name, StringComparer.Ordinal));
    }

    [Fact]
    public void Level_music_plays_one_song_per_scene()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 7 });
        var songs = new[] { Clip("a", 2), Clip("b", 2), Clip("c", 2) };
        host.BuildScene(s =>
        {
            var o = s.Create("Music");
            var src = o.AddComponent<AudioSource>();
            o.Add<musicSong>(m => { m.GameSongsAS = src; m.GameSongClip = songs; });
        });
        // Goes on past the scene's start so that a second pick would have a chance to show up.
        host.Step(5);
        // Music is played as a normal clip and effects as one-shots, so this filter leaves the
        // songs.
        var plays = host.Audio.Played.Where(p => !p.OneShot).ToList();
        Assert.Single(plays);
        Assert.Contains(plays[0].Clip, songs);
    }

    [Fact]
    public void UiAnim_sets_its_triggers_on_its_own_animator()
    {
        using var host = new HeadlessHost();
        UiAnim ui = null!;
        Animator anim = null!;
        host.BuildScene(s =>
        {
            var o = s.Create("Energy");
            anim = o.AddComponent<Animator>();
            ui = o.AddComponent<UiAnim>();
        });
        host.Frame();
        ui.AddEnergy();
        ui.ShopSwitch();
        ui.UpgradeShopSwitch();
        // ShopSwitch sets the trigger named plain Switch; the keys are sorted because their order
        // in the dictionary is not what is tested.
        Assert.Equal(new[] { "Energy", "Switch", "UpgradeShopSwitch" }, anim.TriggerCounts.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void UiAnim_called_before_its_first_frame_still_triggers_and_without_a_controller_reports_it_once()
    {
        using var host = new HeadlessHost();
        UiAnim early = null!, bare = null!;
        Animator anim = null!;
        host.BuildScene(s =>
        {
            var o = s.Create("Energy");
            anim = o.AddComponent<Animator>();
            early = o.AddComponent<UiAnim>();
            bare = s.Create("Bare").AddComponent<UiAnim>();
        });
        early.AddEnergy();            // the scene is built, its first frame has not run
        // The trigger arrives although no start has run, so the component must not depend on its
        // first frame to find the animator.
        Assert.Equal(1, anim.TriggerCounts["Energy"]);

        host.Frame();
        // Two calls on an object without an animator must leave a single log line that names the
        // object.
        bare.ShopSwitch();
        bare.ShopSwitch();
        Assert.Single(host.Log.Lines, l => l.StartsWith("set-up error:") && l.Contains("UiAnim on 'Bare'"));
    }
}
