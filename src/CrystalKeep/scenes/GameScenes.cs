using CrystalKeep.Platform;
using CrystalKeep.Rules;

namespace CrystalKeep.Scenes;

/// <summary>The game's scene list: the single place the desktop (and tests) fill a scene manager from.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        UseRewardRules(scenes.Engine);
        scenes.Register(GameRules.Default.Scenes.Menu, "menu", MenuScene.Build);
        for (var i = 1; i <= LevelIndex.LastArcadeScene; i++)
        {
            var index = i;
            scenes.Register(index, SceneName(index), s => LevelScene.Build(s, index));
        }
        scenes.Register(DemoScene.Index, DemoScene.Name, DemoScene.Build);
        Showcase.Register(scenes);
    }

    /// <summary>Gives the desktop's rewarded-video stand-in the content's cadence and card length.</summary>
    public static void UseRewardRules(Engine engine)
    {
        if (engine.Ads is not LocalRewardedVideo video) return;
        var rewards = Rules.GameRules.Default.Rewards;
        video.ReadyEverySeconds = rewards.VideoReadyEverySeconds;
        video.CardFrames = (int)MathF.Round(rewards.VideoCardSeconds * 60);
    }

    /// <summary>"level 7", "arcade 3 hard", "arcade 10".</summary>
    public static string SceneName(int index)
    {
        if (index <= LevelIndex.CampaignLevels) return $"level {index}";
        if (index == LevelIndex.LastArcadeScene) return $"arcade {LevelIndex.LastArcadeStage}";
        var (stage, difficulty) = GameRules.Default.Scenes.ArcadeOf(index);
        return $"arcade {stage} {GameRules.Default.Scenes.Difficulties[difficulty]}";
    }
}
