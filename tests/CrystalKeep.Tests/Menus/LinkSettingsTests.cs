/*
 * Loads link settings from files written into a temporary directory, and from the file in the
 * content folder, and compares the result with the defaults or with given values. Messages go into
 * a list, so a test can also check that a good file is silent and that a bad or missing one logs
 * exactly one line.
 */
using CrystalKeep.Menus;

namespace CrystalKeep.Tests.Menus;

public sealed class LinkSettingsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so the directory and the log start
    /// empty; Dispose removes the directory afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("ck-links-").FullName;
    private readonly List<string> log = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private LinkSettings LoadText(string text)
    {
        var path = Path.Combine(dir, "links.json");
        File.WriteAllText(path, text);
        return LinkSettings.Load(path, log.Add);
    }

    [Fact]
    public void The_shipped_file_reads_cleanly_and_holds_no_placeholder()
    {
        // Climbs from the test's output folder until it finds the solution file, because the depth
        // of that folder depends on the build.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "CrystalKeep.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var settings = LinkSettings.Load(Path.Combine(root!.FullName, "content", "links.json"), log.Add);
        Assert.Empty(log);
        // Each link is either left unset (its button says so) or a real web address.
        Assert.All(new[] { settings.StorePage, settings.ChatInvite, settings.SocialPage, settings.VideoChannel },
            a => Assert.True(a == "" || (CrystalKeep.Platform.LinkService.IsSafe(a, out var u) && !CrystalKeep.Platform.LinkService.IsPlaceholder(u!)), a));
    }

    [Fact]
    public void Given_keys_are_used_and_keys_left_out_take_their_defaults()
    {
        var s = LoadText("""
            // comments and a trailing comma are fine
            { "chatInvite": "https://chat.test/abc", "videoChannel": "https://v.test/c", "unknown": 3, }
            """);
        Assert.Empty(log);
        // The whole object is compared, so the links left out are checked against their defaults
        // too. The unknown key is passed over without a log line.
        Assert.Equal(new LinkSettings { ChatInvite = "https://chat.test/abc", VideoChannel = "https://v.test/c" }, s);
    }

    /// <summary>
    /// The cases are cut-off text, a number where text belongs, a list, a bare null (valid JSON,
    /// but no object) and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"storePage\": ")]
    [InlineData("{ \"storePage\": 42 }")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_broken_file_gives_the_defaults_with_one_log_line(string text)
    {
        Assert.Equal(LinkSettings.Defaults, LoadText(text));
        Assert.Single(log);
        Assert.Contains("using the default links", log[0]);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_with_one_log_line()
    {
        Assert.Equal(LinkSettings.Defaults, LinkSettings.Load(Path.Combine(dir, "absent.json"), log.Add));
        Assert.Single(log);
    }
}
