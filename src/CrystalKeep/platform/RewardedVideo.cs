namespace CrystalKeep.Platform;

/// <summary>
/// The desktop's stand-in for a rewarded-video service. With no video network behind it, a free reward on every
/// press would hand out the shop, so it is ready once, then again only after <see cref="ReadyEverySeconds"/> of
/// play (game time, so a paused game does not count). A show puts a short card over the game that says what it
/// grants and closes by itself or with its skip button.
/// </summary>
public sealed class LocalRewardedVideo : IRewardedVideo
{
    private readonly Engine engine;
    private double? lastShown;

    public LocalRewardedVideo(Engine engine) => this.engine = engine;

    /// <summary>Switches the stand-in off altogether (tests of the no-video panel).</summary>
    public bool Ready { get; set; } = true;

    /// <summary>Play time between two videos; 0 (until the game sets its own) makes every press ready.</summary>
    public double ReadyEverySeconds { get; set; }

    /// <summary>Game seconds until the next video is ready (0 when it is).</summary>
    public double SecondsUntilReady =>
        lastShown is { } t ? Math.Max(0, t + ReadyEverySeconds - engine.Time.Now) : 0;

    /// <summary>Placements shown so far.</summary>
    public List<string> Shown { get; } = new();

    /// <summary>Frames the card stays up (it counts frames, so a paused battle does not hold it).</summary>
    public int CardFrames { get; set; } = 120;

    /// <summary>Whether shows put a card on screen (headless tests may switch it off).</summary>
    public bool ShowCard { get; set; } = true;

    public bool IsReady(string placement) => Ready && SecondsUntilReady <= 0;

    public void Show(string placement) => Show(placement, null);

    public void Show(string placement, string? grants)
    {
        Shown.Add(placement);
        lastShown = engine.Time.Now;
        if (!ShowCard) return;
        var root = new GameObject("RewardedVideoCard");
        engine.Adopt(root, engine.Persistent, null);
        var canvas = root.Add<Canvas>(c => c.Order = 1000);
        var shade = engine.Persistent.Create("Shade", root);
        shade.Add<Image>(i => { i.SetRect(0, 0, Widget.DesignWidth, Widget.DesignHeight); i.Color = Rgba.Black.WithAlpha(0.85f); });
        var card = engine.Persistent.Create("Card", root);
        card.Add<Image>(i => { i.SetRect(560, 280, 800, 400); i.Color = new Rgba(24, 28, 38); });
        var title = engine.Persistent.Create("Title", card);
        title.Add<Label>(l => { l.SetRect(0, 60, 800, 60); l.Text = "Thanks for watching!"; l.FontSize = 36; l.Bold = true; });
        var body = engine.Persistent.Create("Body", card);
        body.Add<Label>(l => { l.SetRect(0, 150, 800, 40); l.Text = grants is { Length: > 0 } ? $"You get {grants}." : "Your reward is on its way."; l.FontSize = 28; });
        var skip = engine.Persistent.Create("Skip", card);
        // No picture: the backend draws the button in its look's colour.
        skip.Add<Image>(i => i.SetRect(300, 280, 200, 70));
        var closer = root.Add<RewardCardCloser>(c => c.Frames = CardFrames);
        skip.Add<Button>(b => { b.SetRect(0, 0, 200, 70); b.Bind(closer, nameof(RewardCardCloser.Close)); });
        var skipText = engine.Persistent.Create("SkipText", skip);
        skipText.Add<Label>(l => { l.SetRect(0, 0, 200, 70); l.Text = "Skip"; l.FontSize = 28; l.Bold = true; });
        _ = canvas;
    }
}

/// <summary>Closes the stand-in's card after a number of frames or when skipped.</summary>
public sealed class RewardCardCloser : Component
{
    public int Frames = 150;

    protected internal override void OnFrame()
    {
        if (--Frames <= 0) Close();
    }

    public void Close() => Destroy(GameObject);
}
