using CrystalKeep.Platform;

namespace CrystalKeep.Scenes;

/// <summary>The game's scene list: the single place the desktop (and tests) fill a scene manager from.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(0, "menu", MenuScene.Build);
        scenes.Register(DemoScene.Index, DemoScene.Name, DemoScene.Build);
    }
}
