/*
 * Settles which file on disk the store works with, claims it for one writer, and clears up or sets
 * aside what earlier runs left. The constructor resolves the path first, then tries the lock, and
 * removes old temp files only if ReadOnly is still false; Load comes last and calls MoveAside or
 * CopyAside when it meets damage. Only path resolution throws on an I/O failure. Later steps log
 * it, return it as text or ignore it, so the game still starts.
 */
using System.Globalization;

namespace CrystalKeep.Platform;

// Where the file is, who may write it, and where damage is kept aside.
public sealed partial class PreferenceStore
{
    /// <summary>
    /// The result becomes FilePath, so the lock, temp and backup names all derive from a link's
    /// target, and a save replaces the target rather than the link. A missing file passes, since
    /// only Folder and Other are refused.
    /// </summary>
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
        // A save puts a new file under FilePath, so the lock sits on a neighbour that saves never
        // replace.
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
            // Set before Load runs, so Load leaves damaged files in place, and the message below
            // wins over the one CannotRead would give.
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
        // The mask keeps the low 16 bits: 0x80070020, a Windows sharing violation, gives 32.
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
                // The 4 skips ".tmp": "prefs.txt.tmp-812-3" leaves "-812-3" and is deleted, while
                // "prefs.txt.tmpfile" leaves "file" and stays.
                string rest = Path.GetFileName(temp)[(name.Length + 4)..];
                if ((rest.Length == 0 || rest[0] == '-') && PathKinds.Of(temp) == PathKind.Regular) TryDelete(temp);
            }
        }
        catch (Exception e) when (IsIoFailure(e))
        {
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
            // Neither call below overwrites, so a second damaged file within the same second gets
            // "-2" at the end.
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
}
