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
public sealed class PreferenceStore : IDisposable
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

    // ---- where the file is, and who writes it -----------------------------------------------------

    private static string RegularFileAt(string path)
    {
        string real = path;
        try
        {
            if (new FileInfo(path).LinkTarget != null)
                real = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            throw new PreferenceFileException($"cannot follow the link {path} to a preferences file: {OneLine(e.Message)}");
        }
        string shown = real == path ? path : $"{path} (a link to {real})";
        return PathKinds.Of(real) switch
        {
            PathKind.Folder => throw new PreferenceFileException($"{shown} is a folder, not a preferences file"),
            PathKind.Other => throw new PreferenceFileException(
                $"{shown} is not a regular file (a device, pipe or socket); preferences are only kept in regular files"),
            _ => real,
        };
    }

    private void TakeWriterLock()
    {
        string lockPath = FilePath + ".lock";
        try
        {
            string? folder = Path.GetDirectoryName(lockPath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (PathKinds.Of(lockPath) is PathKind.Folder or PathKind.Other)
            {
                log.Write($"preferences: {lockPath} is not a regular file; saving without a lock");
                return;
            }
            writerLock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            ReadOnly = true;
            Problem = "Another copy of CrystalKeep is open. Progress made in this one will not be saved.";
            log.Write($"preferences: another copy of the game is using {FilePath}; this one will not save");
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            // Without the lock (a read-only folder, say) saving fails on its own and says so.
            log.Write($"preferences: could not take the lock {lockPath} ({OneLine(e.Message)})");
        }
    }

    private static bool IsHeldByAnother(IOException e)
    {
        // EWOULDBLOCK on Linux (11) and macOS (35); a sharing or lock violation on Windows.
        int code = e.HResult & 0xFFFF;
        return code is 11 or 35 or 32 or 33;
    }

    /// <summary>Temp files of earlier runs that ended during a save; only the lock holder may remove them.</summary>
    private void RemoveStaleTempFiles()
    {
        string? folder = Path.GetDirectoryName(FilePath);
        if (folder is null || !Directory.Exists(folder)) return;
        string name = Path.GetFileName(FilePath!);
        try
        {
            foreach (string temp in Directory.EnumerateFiles(folder, name + ".tmp*"))
            {
                string rest = Path.GetFileName(temp)[(name.Length + 4)..];
                if ((rest.Length == 0 || rest[0] == '-') && PathKinds.Of(temp) == PathKind.Regular) TryDelete(temp);
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
        }
    }

    // ---- loading ----------------------------------------------------------------------------------

    private enum FileState { Missing, Whole, Partial, Damaged, Unreadable }

    private sealed class FileRead
    {
        public FileState State;
        public string Problem = "";
        public readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
        public readonly List<string> RejectedKeys = new();
        public int BadLines;
    }

    private void Load()
    {
        string path = FilePath!;
        string backup = path + ".bak";
        string backupName = Path.GetFileName(backup);
        string stay = ReadOnly ? "left in place" : "";

        var main = Read(path);
        switch (main.State)
        {
            case FileState.Whole:
                Use(main);
                fileIsGood = true;
                return;

            case FileState.Unreadable:
                CannotRead(path, main.Problem);
                return;

            case FileState.Missing:
                {
                    // A crash during a save can leave only the backup behind.
                    var b = Read(backup);
                    if (b.State is FileState.Whole or FileState.Partial)
                    {
                        Use(b);
                        log.Write($"preferences: {path} was missing; restored from {backupName}");
                    }
                    else if (b.State == FileState.Unreadable) CannotRead(backup, b.Problem);
                    else if (b.State == FileState.Damaged)
                        log.Write($"preferences: {path} was missing and backup {backupName} was unusable ({b.Problem}); starting with defaults");
                    return;
                }

            case FileState.Partial:
                {
                    Use(main);
                    string kept = ReadOnly ? stay : CopyAside(path);
                    var b = Read(backup);
                    int fromBackup = 0;
                    if (b.State is FileState.Whole or FileState.Partial)
                        foreach (string key in main.RejectedKeys)
                            if (!values.ContainsKey(key) && b.Values.TryGetValue(key, out int v))
                            {
                                values[key] = v;
                                fromBackup++;
                            }
                    string lines = main.BadLines == 1 ? "1 bad line" : $"{main.BadLines} bad lines";
                    string outcome = fromBackup > 0 ? $"{fromBackup} of those keys restored from {backupName}, the rest at defaults"
                        : "those keys start at defaults";
                    log.Write($"preferences: {path} had {lines} ({main.Problem}); the rest was read; {kept}; {outcome}");
                    if (b.State == FileState.Unreadable) CannotRead(backup, b.Problem);
                    return;
                }

            default:
                {
                    string moved = ReadOnly ? stay : MoveAside(path);
                    var b = Read(backup);
                    string outcome;
                    if (b.State is FileState.Whole or FileState.Partial)
                    {
                        Use(b);
                        outcome = $"restored from {backupName}";
                    }
                    else outcome = b.State switch
                    {
                        FileState.Missing => "no backup; starting with defaults",
                        FileState.Unreadable => $"backup {backupName} could not be read ({b.Problem}); starting with defaults",
                        _ => $"backup {backupName} was unusable too ({b.Problem}); starting with defaults",
                    };
                    log.Write($"preferences: {path} was corrupt ({main.Problem}); {moved}; {outcome}");
                    if (b.State == FileState.Unreadable) CannotRead(backup, null);
                    return;
                }
        }
    }

    private void Use(FileRead read)
    {
        values.Clear();
        foreach (var (key, value) in read.Values) values[key] = value;
    }

    /// <summary>The progress on disk is out of reach for now: keep every file as it is and save nothing over it.</summary>
    private void CannotRead(string path, string? problem)
    {
        ReadOnly = true;
        Problem ??= $"Your saved progress could not be read ({Path.GetFileName(path)}). This game will not be saved, so nothing on disk is lost.";
        if (problem != null)
            log.Write($"preferences: could not read {path} ({problem}); every file is left as it is and this run will not save");
    }

    private FileRead Read(string path)
    {
        var result = new FileRead();
        switch (PathKinds.Of(path))
        {
            case PathKind.Missing:
                result.State = FileState.Missing;
                return result;
            case PathKind.Regular:
                break;
            default:
                result.State = FileState.Unreadable;
                result.Problem = "not a regular file";
                return result;
        }

        byte[] bytes;
        int length;
        bool oversized;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            bytes = new byte[(int)Math.Min(stream.Length, MaxFileBytes) + 1];
            length = 0;
            int n;
            while (length < bytes.Length && (n = stream.Read(bytes, length, bytes.Length - length)) > 0) length += n;
            oversized = length > MaxFileBytes;
            if (oversized) length = MaxFileBytes;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            result.State = FileState.Missing;
            return result;
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            result.State = FileState.Unreadable;
            result.Problem = OneLine(e.Message);
            return result;
        }

        Parse(bytes.AsSpan(0, length), oversized, result);
        return result;
    }

    private static void Parse(ReadOnlySpan<byte> data, bool oversized, FileRead into)
    {
        into.State = FileState.Damaged;
        if (data.IsEmpty)
        {
            into.Problem = "the file is empty";
            return;
        }
        if (data.IndexOf((byte)0) >= 0)
        {
            into.Problem = "contains NUL bytes";
            return;
        }
        if (data.StartsWith("\uFEFF"u8)) data = data[3..];
        // Only the part read so far counts; a cut inside a character is not a fault of the file.
        if (oversized) data = data[..(data.LastIndexOf((byte)'\n') + 1)];

        string text;
        try
        {
            text = StrictUtf8.GetString(data);
        }
        catch (DecoderFallbackException)
        {
            into.Problem = "not valid UTF-8";
            return;
        }

        int firstEnd = text.IndexOf('\n');
        string first = (firstEnd < 0 ? text : text[..firstEnd]).TrimEnd('\r');
        bool current = first == Header;
        if (!current && first != OldHeader)
        {
            into.Problem = "no header line";
            return;
        }
        if (!oversized && !text.EndsWith('\n'))
        {
            into.Problem = "cut short";
            return;
        }
        int bodyEnd = text.Length;
        if (current && !oversized)
        {
            int lastStart = text.LastIndexOf('\n', text.Length - 2) + 1;
            if (lastStart <= firstEnd || text.AsSpan(lastStart).TrimEnd().ToString() != EndLine)
            {
                into.Problem = "cut short";
                return;
            }
            bodyEnd = lastStart;
        }

        into.State = FileState.Whole;
        int lineNumber = 1;
        ReadOnlySpan<char> rest = text.AsSpan(firstEnd + 1, Math.Max(0, bodyEnd - firstEnd - 1));
        while (!rest.IsEmpty)
        {
            lineNumber++;
            int end = rest.IndexOf('\n');
            ReadOnlySpan<char> line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            if (line.EndsWith('\r')) line = line[..^1];

            ReadOnlySpan<char> trimmed = line.Trim();
            if (trimmed.IsEmpty || trimmed[0] == '#') continue;

            string? problem = null;
            string? key = null;
            int equals = trimmed.IndexOf('=');
            if (equals < 0) problem = trimmed.Length > MaxLineLength ? "line is too long" : "expected key=value";
            else
            {
                ReadOnlySpan<char> keySpan = trimmed[..equals].TrimEnd();
                ReadOnlySpan<char> value = trimmed[(equals + 1)..].TrimStart();
                if (KeyProblem(keySpan) is string keyProblem) problem = keyProblem;
                else if (keySpan.Length > MaxLineLength) problem = "line is too long";
                else
                {
                    key = keySpan.ToString();
                    if (trimmed.Length > MaxLineLength) problem = $"line of {LogLimiter.Cut(key, 60)} is too long";
                    else if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
                        problem = $"value of {LogLimiter.Cut(key, 60)} is not a 32-bit integer";
                    else if (into.Values.Count >= MaxEntries && !into.Values.ContainsKey(key))
                        problem = $"more than {MaxEntries} keys";
                    else
                    {
                        into.Values[key] = number;
                        continue;
                    }
                }
            }
            if (into.BadLines++ == 0) into.Problem = $"line {lineNumber}: {problem}";
            if (key != null && !into.Values.ContainsKey(key)) into.RejectedKeys.Add(key);
            into.State = FileState.Partial;
        }
        if (oversized)
        {
            into.State = FileState.Partial;
            into.BadLines++;
            if (into.Problem.Length == 0) into.Problem = $"larger than {MaxFileBytes} bytes; only the start was read";
        }
    }

    private static string MoveAside(string path) => KeepAside(path, move: true);

    private static string CopyAside(string path) => KeepAside(path, move: false);

    private static string KeepAside(string path, bool move)
    {
        string stem = $"{path}.corrupt-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            string target = stem;
            for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
                target = $"{stem}-{n}";
            if (move) File.Move(path, target);
            else File.Copy(path, target);
            return $"{(move ? "moved" : "a copy kept")} to {Path.GetFileName(target)}";
        }
        catch (Exception e) when (IsIoFailure(e))
        {
            return $"could not keep it aside ({OneLine(e.Message)})";
        }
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
