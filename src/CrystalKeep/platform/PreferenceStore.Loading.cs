/*
 * Fills the store's values from the preferences file, falling back on its backup. Load runs once,
 * at the end of construction, after the lock attempt has settled ReadOnly. It has Read fetch the
 * bytes and Parse judge them; the resulting FileState decides whether the values are used, the
 * file is set aside or the backup is consulted. Both files go through the same Read. The outcome
 * also sets fileIsGood, which tells Flush whether the present file may become the backup, and may
 * turn the store read-only.
 */
using System.Globalization;
using System.Text;

namespace CrystalKeep.Platform;

// Reading the file: telling a whole record from damage, and what of a damaged one can still be used.
public sealed partial class PreferenceStore
{
    /// <summary>
    /// Partial means the file's frame held but something in it was refused, or only its start was
    /// read. Damaged yields no values at all. Unreadable says nothing about the contents, so such a
    /// file must not be moved or overwritten.
    /// </summary>
    private enum FileState { Missing, Whole, Partial, Damaged, Unreadable }

    private sealed class FileRead
    {
        public FileState State;
        public string Problem = "";
        public readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds only keys whose name was valid but whose line was refused, as these can be looked
        /// up in the backup. Lines without a usable key are just counted in BadLines.
        /// </summary>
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
                // Set only for a whole main file. In the other cases it stays false, so the first
                // save moves the new file into place without replacing the backup.
                fileIsGood = true;
                return;

            case FileState.Unreadable:
                CannotRead(path, main.Problem);
                return;

            // When the backup is missing too, as on a first run, nothing is logged and the
            // defaults apply.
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
                    // Must come before the backup is consulted, because the loop below fills only
                    // keys that are still absent.
                    Use(main);
                    string kept = ReadOnly ? stay : CopyAside(path);
                    var b = Read(backup);
                    int fromBackup = 0;
                    // A key may have both a bad and a good line: with "music.volume=abc" followed
                    // by "music.volume=80", it is in RejectedKeys but 80 is kept. The same check
                    // makes a key rejected twice count once.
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
                    // The main file was readable, yet the store turns read-only: a first save
                    // would mark the file good, and the second would then replace the unread
                    // backup.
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
                    // Null because the line above has already logged the reason; the call still
                    // sets ReadOnly and Problem.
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
        // Keeps an earlier message, such as the one about another open copy.
        Problem ??= $"Your saved progress could not be read ({Path.GetFileName(path)}). This game will not be saved, so nothing on disk is lost.";
        if (problem != null)
            log.Write($"preferences: could not read {path} ({problem}); every file is left as it is and this run will not save");
    }

    /// <summary>
    /// I/O failures come back as a state instead of an exception, so Load can treat the main file
    /// and the backup alike.
    /// </summary>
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
            // One byte beyond the limit tells a file of exactly 1048576 bytes from a larger one:
            // only the latter can bring length to 1048577.
            bytes = new byte[(int)Math.Min(stream.Length, MaxFileBytes) + 1];
            length = 0;
            // A single Read may return fewer bytes than asked for, so reading goes on until the
            // buffer is full or the file ends.
            int n;
            while (length < bytes.Length && (n = stream.Read(bytes, length, bytes.Length - length)) > 0) length += n;
            oversized = length > MaxFileBytes;
            if (oversized) length = MaxFileBytes;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // The file can vanish between the kind check and the open. This must count as Missing,
            // since Unreadable would make the store read-only.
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
        // Holds until the header and ending have been checked, so each early return below reports
        // damage with no values.
        into.State = FileState.Damaged;
        if (data.IsEmpty)
        {
            into.Problem = "the file is empty";
            return;
        }
        // NUL is valid UTF-8, so the strict decoder further down would let it through.
        if (data.IndexOf((byte)0) >= 0)
        {
            into.Problem = "contains NUL bytes";
            return;
        }
        // An editor may add a byte order mark; left in, it would keep the first line from matching
        // the header.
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
        // Without the final line break the last value may have lost digits: "music.volume=80" cut
        // to "music.volume=8" would still parse. An oversized file is exempt because its end was
        // not read.
        if (!oversized && !text.EndsWith('\n'))
        {
            into.Problem = "cut short";
            return;
        }
        int bodyEnd = text.Length;
        if (current && !oversized)
        {
            // Starting at Length - 2 steps over the final line break, so this finds the start of
            // the last line. With only a header it gives 0, which is not past firstEnd, and the
            // file counts as cut short.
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
                // The same rules guard SetInt and GetInt, so every key loaded here can also be
                // asked for.
                if (KeyProblem(keySpan) is string keyProblem) problem = keyProblem;
                else if (keySpan.Length > MaxLineLength) problem = "line is too long";
                else
                {
                    // Set only once the name is acceptable, so that a refusal below can be tied to
                    // this key and its value sought in the backup.
                    key = keySpan.ToString();
                    if (trimmed.Length > MaxLineLength) problem = $"line of {LogLimiter.Cut(key, 60)} is too long";
                    else if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
                        problem = $"value of {LogLimiter.Cut(key, 60)} is not a 32-bit integer";
                    else if (into.Values.Count >= MaxEntries && !into.Values.ContainsKey(key))
                        problem = $"more than {MaxEntries} keys";
                    else
                    {
                        // Overwriting makes the last good line win. A repeated key passes even
                        // when the table is full, as it adds no entry.
                        into.Values[key] = number;
                        continue;
                    }
                }
            }
            // Only the first problem is kept for the log; later ones just add to the count.
            if (into.BadLines++ == 0) into.Problem = $"line {lineNumber}: {problem}";
            if (key != null && !into.Values.ContainsKey(key)) into.RejectedKeys.Add(key);
            into.State = FileState.Partial;
        }
        if (oversized)
        {
            // Partial even if every line read was good. Keys beyond the cut are unknown here, so
            // they do not reach RejectedKeys.
            into.State = FileState.Partial;
            into.BadLines++;
            if (into.Problem.Length == 0) into.Problem = $"larger than {MaxFileBytes} bytes; only the start was read";
        }
    }
}
