using System.Globalization;
using System.Security;
using System.Text;

namespace CrystalKeep.Platform;

/// <summary>
/// Persistent player preferences: string keys mapped to 32-bit signed integers.
/// Reads take a default, writes stay in memory until <see cref="Flush"/>.
/// </summary>
/// <remarks>
/// <para>The file is plain UTF-8 text (no BOM) that a player can read and edit:</para>
/// <code>
/// # CrystalKeep preferences: one key=value per line, values are 32-bit integers
/// music.volume=80
/// sfx.volume=-1
/// </code>
/// <para>
/// The first line is a comment; then one <c>key=value</c> line per entry, sorted by key (ordinal).
/// On read, blank lines and lines starting with '#' are ignored, whitespace around the key and
/// value is allowed, and for a repeated key the last line wins. Keys the game does not know are
/// kept and written back.
/// </para>
/// <para>
/// Keys must be non-empty, must not contain '=', control characters or unpaired surrogates,
/// must not start with '#' (it would read back as a comment) and must not have leading or
/// trailing whitespace.
/// </para>
/// <para>
/// Saving writes <c>&lt;file&gt;.tmp</c>, syncs it to disk, keeps the previous good file as
/// <c>&lt;file&gt;.bak</c> and renames the temp file over the real one, so a crash leaves either the
/// old or the new file under the real name or as the backup. A file that cannot be read is moved
/// aside to <c>&lt;file&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> and the backup is used if it is good.
/// </para>
/// <para>Not thread-safe: the game uses it from its one thread.</para>
/// </remarks>
public sealed class PreferenceStore
{
    private const string Header = "# CrystalKeep preferences: one key=value per line, values are 32-bit integers";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Action<string> log;

    // Whether the file under the real name is known to hold good data, i.e. is worth keeping as the backup.
    private bool fileIsGood;

    /// <param name="filePath">where preferences live; null uses <see cref="DefaultPath()"/></param>
    /// <param name="log">receives one-line messages about recovery and failed saves; default is standard error</param>
    public PreferenceStore(string? filePath = null, Action<string>? log = null)
    {
        this.log = log ?? (message => Console.Error.WriteLine(message));
        FilePath = Path.GetFullPath(filePath ?? DefaultPath());
        Load();
    }

    private PreferenceStore(Action<string> log)
    {
        this.log = log;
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

    /// <summary>Full path of the preferences file; null for an in-memory store.</summary>
    public string? FilePath { get; }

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
    /// Saves every entry. Never throws for I/O problems: a failed save is logged, the data stays in
    /// memory and a later flush may succeed.
    /// </summary>
    public void Flush()
    {
        FlushCount++;
        if (FilePath is null) return;

        string temp = FilePath + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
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
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            TryDelete(temp);
            log($"preferences: could not save {FilePath} ({OneLine(e.Message)}); keeping settings in memory");
        }
    }

    private byte[] Serialize()
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        var text = new StringBuilder(Header.Length + 1 + keys.Length * 24);
        text.Append(Header).Append('\n');
        foreach (string key in keys)
            text.Append(key).Append('=').Append(values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        return StrictUtf8.GetBytes(text.ToString());
    }

    private void Load()
    {
        string path = FilePath!;
        string backup = path + ".bak";
        string backupName = Path.GetFileName(backup);

        if (!File.Exists(path))
        {
            // A crash during a save can leave only the backup behind.
            if (!File.Exists(backup)) return;
            if (TryRead(backup, out string? backupProblem))
                log($"preferences: {path} was missing; restored from {backupName}");
            else
                log($"preferences: {path} was missing and backup {backupName} was unusable ({backupProblem}); starting with defaults");
            return;
        }

        if (TryRead(path, out string? problem))
        {
            fileIsGood = true;
            return;
        }

        string moved = MoveAside(path);
        string outcome = !File.Exists(backup) ? "no backup; starting with defaults"
            : TryRead(backup, out string? backupError) ? $"restored from {backupName}"
            : $"backup {backupName} was unusable too ({backupError}); starting with defaults";
        log($"preferences: {path} was corrupt ({problem}); {moved}; {outcome}");
    }

    private static string MoveAside(string path)
    {
        string stem = $"{path}.corrupt-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            string target = stem;
            for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
                target = $"{stem}-{n}";
            File.Move(path, target);
            return $"moved to {Path.GetFileName(target)}";
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return $"could not move it aside ({OneLine(e.Message)})";
        }
    }

    /// <summary>Replaces the entries with the file's; on failure leaves them empty and says why.</summary>
    private bool TryRead(string path, out string? problem)
    {
        values.Clear();
        problem = ReadInto(path, values);
        if (problem is null) return true;
        values.Clear();
        return false;
    }

    private static string? ReadInto(string path, Dictionary<string, int> into)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return $"could not be read: {OneLine(e.Message)}";
        }

        ReadOnlySpan<byte> data = bytes;
        if (data.IndexOf((byte)0) >= 0) return "contains NUL bytes";
        if (data.StartsWith("\uFEFF"u8)) data = data[3..];

        string text;
        try
        {
            text = StrictUtf8.GetString(data);
        }
        catch (DecoderFallbackException)
        {
            return "not valid UTF-8";
        }

        int lineNumber = 0;
        ReadOnlySpan<char> rest = text;
        while (!rest.IsEmpty)
        {
            lineNumber++;
            int end = rest.IndexOf('\n');
            ReadOnlySpan<char> line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            if (line.EndsWith('\r')) line = line[..^1];

            ReadOnlySpan<char> trimmed = line.Trim();
            if (trimmed.IsEmpty || trimmed[0] == '#') continue;

            int equals = trimmed.IndexOf('=');
            if (equals < 0) return $"line {lineNumber}: expected key=value";
            ReadOnlySpan<char> key = trimmed[..equals].TrimEnd();
            ReadOnlySpan<char> value = trimmed[(equals + 1)..].TrimStart();
            if (KeyProblem(key) is string keyProblem) return $"line {lineNumber}: {keyProblem}";
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
                return $"line {lineNumber}: value is not a 32-bit integer";
            into[key.ToString()] = number;
        }
        return null;
    }

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (KeyProblem(key) is string problem)
            throw new ArgumentException($"invalid preference key \"{OneLine(key)}\": {problem}", nameof(key));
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
