using CrystalKeep.Platform;

namespace CrystalKeep.Scenes;

/// <summary>The game's scene list: the single place the desktop (and tests) fill a scene manager from.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        // Until the menu exists, the first scene is the window's test scene.
        scenes.Register(0, DemoScene.Name, DemoScene.Build);
        scenes.Register(DemoScene.Index, DemoScene.Name, DemoScene.Build);
    }
}
