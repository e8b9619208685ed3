using System.Globalization;
using System.Security;
using System.Text;

namespace CrystalKeep.Platform;

/// <summary>The preferences path names something the store will not read or replace.</summary>
public sealed class PreferenceFileException(string message) : Exception(message);

/// <summary>
/// Persistent player preferences: string keys mapped to 32-bit signed integers.
/// Reads take a default, writes stay in memory until <see cref="Flush"/>.
/// </summary>
/// <remarks>
/// <para>The file is plain UTF-8 text (no BOM) that a player can read and edit:</para>
/// <code>
/// # CrystalKeep preferences: one key=value per line, values are 32-bit integers; the last line ends the file
/// music.volume=80
/// sfx.volume=-1
/// # end
/// </code>
/// <para>
/// The header line comes first and the end line last, so a file cut short anywhere is told from a whole one.
/// Between them: one <c>key=value</c> line per entry, sorted by key (ordinal). On read, blank lines and lines
/// starting with '#' are ignored, whitespace around the key and value is allowed, and for a repeated key the last
/// line wins. Keys the game does not know are kept and written back, up to <see cref="MaxEntries"/> of them.
/// Files of the earlier format (the header without "; the last line ends the file" and no end line) are read when
/// they end with a line break.
/// </para>
/// <para>
/// Keys must be non-empty, must not contain '=', control characters or unpaired surrogates,
/// must not start with '#' (it would read back as a comment) and must not have leading or
/// trailing whitespace.
/// </para>
/// <para>
/// One writer at a time: the store holds an exclusive lock on <c>&lt;file&gt;.lock</c> until it is disposed; a
/// store that cannot take it is read-only and says so in <see cref="Problem"/>. Saving writes a temp file unique to
/// the writer, syncs it to disk, keeps the previous good file as <c>&lt;file&gt;.bak</c> and renames the temp file
/// over the real one, so a crash leaves either the old or the new file under the real name or as the backup.
/// </para>
/// <para>
/// Damage is never taken for progress. A file without the header, cut short, not text, or with NUL bytes is moved
/// aside to <c>&lt;file&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> and the backup is used. In an otherwise whole
/// file a bad line (a value out of range, a bad key) rejects only its key, which then comes from the backup when
/// the backup has it; a copy of the file is kept aside. A file that cannot be read at all (permissions, a lock of
/// the system) is left where it is, with its backup, and the store turns read-only so nothing overwrites it.
/// A symbolic link is followed and its target replaced; a folder, device, pipe or socket is refused.
/// </para>
/// <para>Not thread-safe: the game uses it from its one thread.</para>
/// </remarks>
public sealed partial class PreferenceStore : IDisposable
{
    private const string Header = "# CrystalKeep preferences: one key=value per line, values are 32-bit integers; the last line ends the file";
    private const string OldHeader = "# CrystalKeep preferences: one key=value per line, values are 32-bit integers";
    private const string EndLine = "# end";

    /// <summary>Most entries kept; a file with more is not one the game wrote, and the rest are dropped.</summary>
    public const int MaxEntries = 4096;

    /// <summary>Most bytes read of a file; the game's own files are a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Longest line read; a longer one is a bad line.</summary>
    public const int MaxLineLength = 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly LogLimiter log;
    private FileStream? writerLock;
    private int saveNumber;
    private bool saveFailing;

    // Whether the file under the real name is known to hold good data, i.e. is worth keeping as the backup.
    private bool fileIsGood;

    /// <param name="filePath">where preferences live; null uses <see cref="DefaultPath()"/>; a symbolic link is followed</param>
    /// <param name="log">receives one-line messages about recovery and failed saves; default is standard error</param>
    /// <exception cref="PreferenceFileException">the path names a folder, device, pipe or socket, or a broken link chain</exception>
    public PreferenceStore(string? filePath = null, Action<string>? log = null)
    {
        this.log = new LogLimiter(log ?? (message => Console.Error.WriteLine(message)));
        FilePath = RegularFileAt(Path.GetFullPath(filePath ?? DefaultPath()));
        TakeWriterLock();
        if (!ReadOnly) RemoveStaleTempFiles();
        Load();
    }

    private PreferenceStore(Action<string> log)
    {
        this.log = new LogLimiter(log);
    }

    /// <summary>A store without a file; <see cref="Flush"/> only counts.</summary>
    public static PreferenceStore InMemory() => new(static _ => { });

    /// <summary>
    /// $XDG_DATA_HOME/crystalkeep/prefs.txt, else ~/.local/share/crystalkeep/prefs.txt.
    /// </summary>
    /// <exception cref="InvalidOperationException">no home folder can be found</exception>
    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultPath(Func<string, string?> env, string? userProfile)
    {
        // Relative XDG paths are invalid by the XDG convention and are ignored.
        string? dataHome = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome))
            return Path.Combine(dataHome, "crystalkeep", "prefs.txt");

        string? home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = userProfile;
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException(
                "Cannot find a folder for preferences: set XDG_DATA_HOME or HOME, or pass --prefs FILE.");
        return Path.Combine(home, ".local", "share", "crystalkeep", "prefs.txt");
    }

    /// <summary>Full path of the preferences file (a link's target); null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when saves leave the file alone: another copy of the game writes it, or it could not be read.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>What the player should be told once, or null when all is well.</summary>
    public string? Problem { get; private set; }

    /// <summary><see cref="Problem"/> the first time it is asked for, then null: the game says it once.</summary>
    public string? TakeProblem()
    {
        if (problemTold) return null;
        problemTold = true;
        return Problem;
    }

    private bool problemTold;

    /// <summary>How many times <see cref="Flush"/> was called, whether or not the save succeeded.</summary>
    public int FlushCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        CheckKey(key);
        return values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        values[key] = value;
    }

    public bool HasKey(string key)
    {
        CheckKey(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        CheckKey(key);
        values.Remove(key);
    }

    /// <summary>A copy of all entries, in ordinal key order.</summary>
    public IReadOnlyDictionary<string, int> Snapshot() => new SortedDictionary<string, int>(values, StringComparer.Ordinal);

    /// <summary>
    /// Saves every entry. Never throws for I/O problems: a failed save is logged (a run of identical failures
    /// once), the data stays in memory and a later flush may succeed. A read-only store only counts.
    /// </summary>
    public void Flush()
    {
        FlushCount++;
        if (FilePath is null || ReadOnly) return;

        string temp = $"{FilePath}.tmp-{Environment.ProcessId}-{++saveNumber}";
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }

            // Replace keeps the old file reachable (as the backup) until the rename lands.
            // A file not known to be good must not overwrite a good backup.
            if (fileIsGood && File.Exists(FilePath))
                File.Replace(temp, FilePath, FilePath + ".bak", ignoreMetadataErrors: true);
            else
                File.Move(temp, FilePath, overwrite: true);
            fileIsGood = true;
            if (saveFailing)
            {
                saveFailing = false;
                log.Write($"preferences: saved {FilePath} again");
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            TryDelete(temp);
            saveFailing = true;
            log.Write($"preferences: could not save {FilePath} ({OneLine(e.Message)}); keeping settings in memory");
        }
    }

    /// <summary>Lets another copy of the game write the file. Unsaved changes are not saved here.</summary>
    public void Dispose()
    {
        log.Flush();
        writerLock?.Dispose();
        writerLock = null;
    }

    private byte[] Serialize()
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        var text = new StringBuilder(Header.Length + EndLine.Length + 2 + keys.Length * 24);
        text.Append(Header).Append('\n');
        foreach (string key in keys)
            text.Append(key).Append('=').Append(values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append(EndLine).Append('\n');
        return StrictUtf8.GetBytes(text.ToString());
    }

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (KeyProblem(key) is string problem)
            throw new ArgumentException($"invalid preference key \"{LogLimiter.Cut(OneLine(key), 60)}\": {problem}", nameof(key));
    }

    private static string? KeyProblem(ReadOnlySpan<char> key)
    {
        if (key.IsEmpty) return "key is empty";
        if (char.IsWhiteSpace(key[0]) || char.IsWhiteSpace(key[^1])) return "key has leading or trailing whitespace";
        if (key[0] == '#') return "key starts with '#'";
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c == '=') return "key contains '='";
            if (char.IsControl(c)) return "key contains a control character";
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) i++;
            else if (char.IsSurrogate(c)) return "key contains an unpaired surrogate";
        }
        return null;
    }

    private static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or SecurityException;

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsIoFailure(e)) { }
    }

    // Log lines must stay single lines even when they quote paths, keys or OS messages.
    private static string OneLine(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars).Trim();
    }
}
