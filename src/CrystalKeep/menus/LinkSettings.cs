using System.Text.Json;
using System.Text.Json.Serialization;
using CrystalKeep.Platform;

namespace CrystalKeep.Menus;

/// <summary>
/// The four outside links of the menus, read from <c>content/links.json</c> next to the game:
/// <code>
/// {
///   "storePage":    "https://...",   // the maker's page in the app store       (OpenHarrowfen)
///   "chatInvite":   "https://...",   // invitation to the players' chat server  (OpenDiscord, guild-master reward)
///   "socialPage":   "https://...",   // the maker's social-media page           (OpenTwitter, social reward)
///   "videoChannel": "https://..."    // the maker's video channel               (OpenYoutube)
/// }
/// </code>
/// A key left out takes its default below. A missing or unreadable file gives all the defaults, with one log line.
/// Only http and https addresses are ever opened; the engine refuses anything else with a log line. An empty
/// address, or one on a domain reserved for examples, counts as not set: pressing its button shows a notice.
/// </summary>
public sealed record LinkSettings
{
    // No address is built in: a link left unset opens nothing and the game tells the player so.
    public const string DefaultStorePage = "";
    public const string DefaultChatInvite = "";
    public const string DefaultSocialPage = "";
    public const string DefaultVideoChannel = "";

    public string StorePage { get; init; } = DefaultStorePage;
    public string ChatInvite { get; init; } = DefaultChatInvite;
    public string SocialPage { get; init; } = DefaultSocialPage;
    public string VideoChannel { get; init; } = DefaultVideoChannel;

    public static LinkSettings Defaults { get; } = new();

    /// <summary>Where the game looks for the file: <c>content/links.json</c> beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "links.json");

    private static LinkSettings? loaded;

    // Set per thread, so tests running side by side can each use their own links.
    [ThreadStatic] private static LinkSettings? chosen;

    /// <summary>The settings in use: those set on this thread, else the file at <see cref="DefaultPath"/>, read on first use.</summary>
    public static LinkSettings Current
    {
        get => chosen ?? (loaded ??= Load(DefaultPath, LogLine));
        set => chosen = value;
    }

    private static void LogLine(string line)
    {
        if (Engine.Current is { } engine) engine.Log.Info(line);
        else Console.Error.WriteLine(line);
    }

    private sealed class FileForm
    {
        [JsonPropertyName("storePage")] public string? StorePage { get; set; }
        [JsonPropertyName("chatInvite")] public string? ChatInvite { get; set; }
        [JsonPropertyName("socialPage")] public string? SocialPage { get; set; }
        [JsonPropertyName("videoChannel")] public string? VideoChannel { get; set; }
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads a settings file; on any problem returns the defaults and writes one line to <paramref name="log"/>.</summary>
    public static LinkSettings Load(string path, Action<string> log)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log($"link settings '{path}' could not be read ({e.GetType().Name}); using the default links");
            return Defaults;
        }
        try
        {
            return Parse(text);
        }
        catch (JsonException e)
        {
            log($"link settings '{path}' are not valid ({e.Message}); using the default links");
            return Defaults;
        }
    }

    /// <summary>Reads settings text; keys left out take their defaults.</summary>
    /// <exception cref="JsonException">the text is not a settings object</exception>
    public static LinkSettings Parse(string json)
    {
        var f = JsonSerializer.Deserialize<FileForm>(json, Options) ?? throw new JsonException("the file holds no settings object");
        return new LinkSettings
        {
            StorePage = f.StorePage ?? DefaultStorePage,
            ChatInvite = f.ChatInvite ?? DefaultChatInvite,
            SocialPage = f.SocialPage ?? DefaultSocialPage,
            VideoChannel = f.VideoChannel ?? DefaultVideoChannel,
        };
    }
}
