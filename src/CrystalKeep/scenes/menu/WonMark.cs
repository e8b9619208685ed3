using CrystalKeep.Platform;
using CrystalKeep.Progress;

namespace CrystalKeep.Scenes;

/// <summary>The mark on a level tile that shows the level has been won (the campaign has moved past it).</summary>
public sealed class WonMark : Component
{
    public int Level;

    protected internal override void OnStart() => Follow();

    protected internal override void OnFrame() => Follow();

    private void Follow()
    {
        var won = GameManager.instance is { } r && r.LevelCompleted > Level;
        foreach (var w in GameObject.GetComponents<Widget>()) w.Enabled = won;
    }
}
