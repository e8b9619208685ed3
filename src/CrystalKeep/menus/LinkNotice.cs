using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>
/// A small notice for an outside link that did not open: one that is not set up, or one no browser could take
/// (then the address is shown, and said to be on the clipboard when it is). It closes on its button or after
/// <see cref="ShownSeconds"/>; a newer problem replaces the one shown.
/// </summary>
public sealed class LinkNotice : Component
{
    public const float ShownSeconds = 10f;

    public GameObject? Notice;
    public Label? NoticeText;

    private double shownFor;

    public static string TextFor(LinkProblem p) => p.Trouble switch
    {
        LinkTrouble.NotSet => "This link is not set up in this copy of the game.",
        _ when p.Copied => $"No browser could be opened. The address is copied, paste it into your browser:\n{p.Address}",
        _ => $"No browser could be opened. Open this address in your browser:\n{p.Address}",
    };

    protected internal override void OnFrame()
    {
        // Counted in frames, so the notice also closes while the game is paused.
        if (Game.Links.TakeProblem() is { } problem)
        {
            if (NoticeText != null) NoticeText.Text = TextFor(problem);
            this.SetShown(Notice, true);
            shownFor = 0;
            return;
        }
        if (Notice is not { ActiveSelf: true }) return;
        shownFor += GameTime.TickLength;
        if (shownFor >= ShownSeconds) Notice.SetActive(false);
    }

    public void CloseNotice() => this.SetShown(Notice, false);
}
