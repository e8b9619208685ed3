/*
 * Checks how shot sounds are rationed and how clips are synthesized. The first test plays a real
 * level through HeadlessHost and reads the host's record of played clips for each tower kind. The
 * second asks two bare audio sources for the same clip, so the ration is measured without a
 * battle. The third awaits a clip's own Prepare and needs no host. The battle is reached through
 * the static controller, so a level must be loaded before that property is read.
 */
using CrystalKeep.Audio;
using CrystalKeep.Battle;
using CrystalKeep.Platform;
using CrystalKeep.Rules;
using CrystalKeep.Scenes;
using CrystalKeep.Scenes.Art;

namespace CrystalKeep.Tests.Audio;

public class ShotSoundTests
{
    private static GameplayController Battle => GameplayController.instance!;

    /// <summary>
    /// A real level with one tower of every kind on the sites nearest the road and the waves running at normal
    /// speed: every kind is heard, and no kind's sound starts more often than its ration allows, the red tower's
    /// four shots a second included.
    /// </summary>
    [Fact]
    public void Every_kind_is_heard_in_battle_and_no_kind_sounds_more_often_than_its_ration()
    {
        var kinds = GameRules.Default.Towers.Select(t => t.Kind).ToArray();
        // At least as many sites as kinds keeps the index into the sorted sites below in range;
        // First throws if no campaign level is large enough.
        var level = Enumerable.Range(1, 96).Select(GameContent.Default.Level).First(l => l.Map.BuildSites.Count >= kinds.Length + 2);
        var store = PreferenceStore.InMemory();
        // Progress and unlocks go into the store before the host exists, so the level loads with
        // them. LockField is null for a kind without a lock, and OfType drops those.
        store.SetInt("LevelCompleted", 97);
        foreach (var key in GameRules.Default.Towers.Select(t => t.LockField).OfType<string>())
            store.SetInt(key, 1);
        using var host = new HeadlessHost(new HeadlessOptions { RegisterScenes = GameScenes.Register, Prefs = store });
        host.LoadScene(level.SceneIndex);
        host.Frame();
        if (host.TryFind("Tutorial") is { ActiveInHierarchy: true }) host.ClickButton("TutorialOk");
        // Spare lives keep escaping walkers from ending the battle early. Distinct below stops a
        // template that fills several slots from being multiplied by 50 more than once.
        Battle.HowManyLifPoints = 1000;
        // Tough walkers keep every tower busy.
        foreach (var t in Battle.enemies.Distinct()) t!.GetComponent<CrystalKeep.Enemies.EnemyController>()!.healthPoints *= 50;
        host.ClickButton("PlayButton");
        // The first press resets the battle's energy.
        Battle.totalEnergy = 100000;

        var sites = level.Map.BuildSites.OrderBy(level.Map.DistanceToRoad).ToList();
        for (int i = 0; i < kinds.Length; i++)
        {
            // The order matters: the button selects the kind, and the click on the site then
            // places it.
            host.ClickButton(GameRules.Default[kinds[i]].Button);
            host.ClickAt(sites[i]);
        }
        Assert.Equal(kinds.Length, CrystalKeep.Towers.TowerManager.Instance!.TowerList.Count);
        for (int second = 0; second < 40; second++)
        {
            if (Battle.currentState == GameStatus.Next && host.IsShown("PlayButton")) host.ClickButton("PlayButton");
            host.Step(1);
        }

        // Half a tick of slack absorbs rounding in the times, while a start one whole tick too
        // early still fails.
        var gap = 1 / GameSounds.ShotsPerKindPerSecond - GameTime.TickLength / 2;
        foreach (var kind in kinds)
        {
            var starts = host.Audio.Played.Where(p => p.OneShot && p.Clip == GameSounds.Shot(kind)).Select(p => p.At).ToList();
            Assert.True(starts.Count > 0, $"the {kind} tower is never heard");
            for (int i = 1; i < starts.Count; i++)
                Assert.True(starts[i] - starts[i - 1] >= gap, $"{kind} sounds twice within {starts[i] - starts[i - 1]:0.000} s");
        }
    }

    [Fact]
    public void A_rationed_clip_is_held_back_across_sources_while_other_clips_play()
    {
        using var host = new HeadlessHost();
        AudioSource a = null!, b = null!;
        host.BuildScene(s =>
        {
            a = s.Create("A").AddComponent<AudioSource>();
            b = s.Create("B").AddComponent<AudioSource>();
        });
        AudioClip shot = new("shot", 0.1f), other = new("other", 0.1f);
        var heard = new List<string>();
        // Four starts a second asked for, two allowed: every other one is skipped, whichever source asks.
        for (int tick = 0; tick < 60; tick++)
        {
            if (tick % 15 == 0) (tick % 30 == 0 ? a : b).PlayOneShotRationed(shot, 2);
            // Asked on the same tick as source B's refused shot, so it shows that the ration
            // counts by clip.
            if (tick == 15) a.PlayOneShotRationed(other, 2);
            host.Frame();
        }
        Assert.Equal(new[] { "shot", "other", "shot" }, host.PlayedClips);
        // The shots at ticks 0 and 30 pass, 30 / 60 = 0.5 s apart; the one at tick 15 comes after
        // only 0.25 s and is refused.
        Assert.Equal(0.5, host.Audio.Played[2].At - host.Audio.Played[0].At, 3);
    }

    [Fact]
    public async Task A_clip_is_synthesized_once_in_the_background_and_again_only_after_it_was_let_go()
    {
        var made = 0;
        var clip = new AudioClip("song", 1f, () =>
        {
            // Synthesis may run on another thread, so the counter is raised atomically.
            Interlocked.Increment(ref made);
            return new float[AudioClip.DefaultSampleRate];
        });
        Assert.False(clip.IsReady);
        // Two overlapping calls must share one synthesis, which the count of 1 below proves.
        await Task.WhenAll(clip.Prepare(), clip.Prepare());
        Assert.True(clip.IsReady);
        Assert.Same(clip.Samples, clip.Samples);
        Assert.Equal(1, made);

        clip.Unload();
        Assert.False(clip.IsReady);
        await clip.Prepare();
        // Samples is read before the count is checked, so a needless third synthesis would show up
        // there.
        Assert.Equal(AudioClip.DefaultSampleRate, clip.Samples.Length);
        Assert.Equal(2, made);
    }
}
