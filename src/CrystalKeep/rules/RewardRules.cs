namespace CrystalKeep.Rules;

/// <summary>
/// The rewarded-video stand-in's cadence. With no video network on a desktop, a reward on every press would buy the
/// shop, so a video is ready once every <see cref="VideoReadyEverySeconds"/> of play; its card says what it grants
/// for <see cref="VideoCardSeconds"/>.
/// </summary>
public sealed record RewardRules(float VideoReadyEverySeconds, float VideoCardSeconds)
{
    public static RewardRules Parse(string json, string source)
    {
        var r = new ContentReader(source);
        RewardRules? rules = null;
        if (r.Document(json) is { } o)
        {
            r.Only(o, "", "videoReadyEverySeconds", "videoCardSeconds");
            rules = new RewardRules(r.Float(o, "videoReadyEverySeconds", "", 0, 86400), r.Float(o, "videoCardSeconds", "", 0.5f, 60));
        }
        r.ThrowIfAny();
        return rules!;
    }
}
