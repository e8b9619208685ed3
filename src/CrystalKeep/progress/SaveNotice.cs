using CrystalKeep.Platform;

namespace CrystalKeep.Progress;

/// <summary>
/// Tells the player once per run when progress will not be saved (another copy of the game owns the file, or the
/// file could not be read), so a lost evening never comes as a surprise.
/// </summary>
public sealed class SaveNotice : Component
{
    public GameObject? Panel;
    public Label? Text;

    protected internal override void OnStart()
    {
        var problem = Game.Prefs.TakeProblem();
        if (problem == null || Panel == null) return;
        if (Text != null) Text.Text = problem;
        Panel.SetActive(true);
    }
}
