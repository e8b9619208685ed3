/*
 * Exercises PreferenceStore against real files: round trips, the text format, backup and temp
 * files, corrupt input, key rules, the default path and failed saves. xUnit builds a new instance
 * of the class for each test case, so each case has its own folder and its own log list, and
 * Dispose deletes the folder. The file tests mostly prepare the disk with Write, load with Open,
 * change and Flush the store, then check the bytes on disk or a second store opened on the same
 * path. The log list collects what the store passes to its callback, so an empty list means it
 * reported nothing.
 */
using System.Text;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Whole files are compared against this text, so it must match the first line the store writes
    /// character for character.
    /// </summary>
    private const string Header = "# CrystalKeep preferences: one key=value per line, values are 32-bit integers";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "crystalkeep-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A recursive delete fails inside a folder without write permission, and the read-only
        // case below can leave one behind when it returns early or an assertion fails. Owner
        // rights are therefore given back first; SetUnixFileMode is not supported on Windows.
        if (!OperatingSystem.IsWindows())
            foreach (string d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(dir, "prefs.txt");

    /// <summary>
    /// Builds a new store on each call, so a second Open of the same path shows what reached the
    /// disk and not what the first store holds in memory. The stores of one test share the log.
    /// </summary>
    private PreferenceStore Open(string? path = null) => new(path ?? PrefsPath, log.Add);

    /// <summary>
    /// Decoding the raw bytes keeps a byte order mark visible in the comparison, where
    /// File.ReadAllText would drop it.
    /// </summary>
    private static string ReadText(string path) => Encoding.UTF8.GetString(File.ReadAllBytes(path));

    private static void Write(string path, string text) => File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Values_RoundTripThroughFile_AndMissingKeysGiveDefaults()
    {
        // Two folder levels are missing: loading must leave them missing, and the flush must
        // create them both.
        string path = Path.Combine(dir, "not", "yet", "prefs.txt");
        var store = Open(path);
        Assert.Empty(store.Snapshot());
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)), "loading must not create the folder");

        var expected = new Dictionary<string, int>
        {
            ["min"] = int.MinValue,
            ["max"] = int.MaxValue,
            ["zero"] = 0,
            ["negative"] = -42,
            ["météo.ключ"] = 7,
        };
        foreach (var (key, value) in expected) store.SetInt(key, value);
        // Set and deleted before the only flush, so the key must not reach the file.
        store.SetInt("gone", 5);
        store.DeleteKey("gone");
        store.SetInt("zero", 0);
        store.Flush();

        var reloaded = Open(path);
        // The expected pairs are sorted by ordinal key, so this checks the order of the snapshot
        // as well as its content.
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), reloaded.Snapshot());
        Assert.Equal(int.MinValue, reloaded.GetInt("min", 3));
        // A stored zero must win over the default 3; it is not the same as a missing key.
        Assert.Equal(0, reloaded.GetInt("zero", 3));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal(9, reloaded.GetInt("gone", 9));
        Assert.Equal(0, reloaded.GetInt("never"));
        Assert.Equal(1, store.FlushCount);
        Assert.Empty(log);
    }

    [Fact]
    public void File_IsReadableTextSortedByOrdinalKey()
    {
        var store = Open();
        store.SetInt("b", 2);
        store.SetInt("a", -1);
        store.SetInt("B", 3);
        store.Flush();

        // Ordinal order puts "B" (0x42) before "a" (0x61), where a culture-aware sort would keep
        // the two letters b together. Lines end in a bare \n on every platform, the last one
        // included.
        Assert.Equal($"{Header}\nB=3\na=-1\nb=2\n", ReadText(PrefsPath));
    }

    [Fact]
    public void HandEditedFile_IsRead_AndUnknownKeysSurviveAFlush()
    {
        // Mixes both line endings, blank lines, comments, padding around the key and value, a
        // repeated key and a last line without an ending. The later music.volume wins, so 60 is
        // read and not 80.
        Write(PrefsPath, "# my notes\r\n\r\n  music.volume = 80 \r\n   \n# later.key=1\nfuture.feature=-3\nmusic.volume=60");

        var store = Open();
        Assert.Equal(60, store.GetInt("music.volume"));
        Assert.False(store.HasKey("later.key"));
        store.SetInt("sfx.volume", 10);
        store.Flush();

        // future.feature is written back although nothing here asked for it. The comments of the
        // hand-edited file are not kept; the header takes their place.
        Assert.Equal($"{Header}\nfuture.feature=-3\nmusic.volume=60\nsfx.volume=10\n", ReadText(PrefsPath));
        Assert.Empty(log);
    }

    [Fact]
    public void EachFlush_KeepsThePreviousFileAsBackup()
    {
        Write(PrefsPath, "level=1\n");
        var store = Open();
        store.SetInt("level", 2);
        store.Flush();
        // The backup has no header because it is the old file as it was, not a new rendering of
        // the old values.
        Assert.Equal("level=1\n", ReadText(PrefsPath + ".bak"));

        store.SetInt("level", 3);
        store.Flush();
        Assert.Equal($"{Header}\nlevel=3\n", ReadText(PrefsPath));
        Assert.Equal($"{Header}\nlevel=2\n", ReadText(PrefsPath + ".bak"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    private const string GoodBackup = "volume=7\n";

    /// <summary>
    /// Each row holds a description, the main file's bytes and the backup's text, with null for no
    /// backup. 2147483648 is int.MaxValue + 1, and 0xC3 opens a two-byte UTF-8 sequence that 0x28
    /// cannot continue.
    /// </summary>
    public static TheoryData<string, byte[], string?> CorruptFiles => new()
    {
        { "value not a number", "a=1\nvolume=loud\n"u8.ToArray(), GoodBackup },
        { "value overflows int32", "volume=2147483648\n"u8.ToArray(), GoodBackup },
        { "line without =", "# ok\nvolume\n"u8.ToArray(), GoodBackup },
        { "invalid UTF-8", new byte[] { (byte)'a', (byte)'=', 0xC3, 0x28, (byte)'\n' }, GoodBackup },
        { "NUL bytes", "a=1\0\0\0\n"u8.ToArray(), GoodBackup },
        { "empty key after a good line, no backup", "a=1\n=5\n"u8.ToArray(), null },
        { "control char in key, corrupt backup", "a\u0001b=5\n"u8.ToArray(), "volume=x\n" },
    };

    /// <summary>
    /// One bad line condemns the whole file: the good "a=1" before it never shows up in the
    /// snapshot, which holds either the backup's single value or nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFile_IsMovedAside_AndTheBackupUsedOnlyWhenGood(string name, byte[] corrupt, string? backup)
    {
        File.WriteAllBytes(PrefsPath, corrupt);
        if (backup is not null) Write(PrefsPath + ".bak", backup);

        var store = Open();

        // False both for a missing backup and for the corrupt one, "volume=x".
        bool restored = backup == GoodBackup;
        Assert.Equal(restored ? new Dictionary<string, int> { ["volume"] = 7 } : new(), store.Snapshot());
        string moved = Assert.Single(Directory.GetFiles(dir, "prefs.txt.corrupt-*"));
        Assert.Equal(corrupt, File.ReadAllBytes(moved));
        Assert.False(File.Exists(PrefsPath), $"{name}: the corrupt file is still in place");
        if (backup is not null) Assert.Equal(backup, ReadText(PrefsPath + ".bak"));

        // A load writes one log line in total, even when the main file and the backup are both
        // corrupt.
        string line = Assert.Single(log);
        Assert.Contains("corrupt", line);
        Assert.Contains(Path.GetFileName(moved), line);
        // Comparing the two booleans checks both directions: the line must claim a restore when
        // there was one and must not when there was none.
        Assert.Equal(restored, line.Contains("restored from prefs.txt.bak"));
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void CorruptFile_MovedAsideRepeatedly_NeverOverwritesEarlierCopies()
    {
        for (int i = 0; i < 3; i++)
        {
            // Without "=" the line is corrupt, so each Open moves the file aside. The loads follow
            // within moments of each other, and the copies still need different names.
            Write(PrefsPath, $"bad{i}\n");
            Open();
        }

        var moved = Directory.GetFiles(dir, "prefs.txt.corrupt-*").Select(ReadText).Order().ToArray();
        Assert.Equal(new[] { "bad0\n", "bad1\n", "bad2\n" }, moved);
    }

    /// <summary>
    /// The arguments are the main, backup and temp file, with null for a file that does not exist.
    /// The value 9 stands only in temp files, so reading 5 in each row proves that an unconfirmed
    /// temp file is not loaded.
    /// </summary>
    [Theory]
    [InlineData("level=5\n", null, "level=9\n")] // crashed before the rename
    [InlineData("level=5\n", null, "lev")]        // crashed while writing the temp file
    [InlineData(null, "level=5\n", null)]         // only the backup is left
    [InlineData(null, "level=5\n", "level=9\n")] // backup and an unconfirmed temp file
    public void InterruptedSave_StillLoadsTheLastGoodData(string? main, string? backup, string? temp)
    {
        if (main is not null) Write(PrefsPath, main);
        if (backup is not null) Write(PrefsPath + ".bak", backup);
        if (temp is not null) Write(PrefsPath + ".tmp", temp);

        var store = Open();
        Assert.Equal(5, store.GetInt("level"));

        // A save must also work from each of these states and clear the leftover temp file.
        store.SetInt("level", 6);
        store.Flush();
        Assert.Equal(6, Open().GetInt("level"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    /// <summary>
    /// The file format could not carry these keys: "=" ends a key, a line break ends the entry, "#"
    /// at the start makes a comment, and outer spaces are trimmed on reading. Reads and deletes
    /// refuse them just as writes do, even in a store without a file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a=b")]
    [InlineData("=")]
    [InlineData("a\nb")]
    [InlineData("a\rb")]
    [InlineData("a\0b")]
    [InlineData("a\tb")]
    [InlineData(" a")]
    [InlineData("a ")]
    [InlineData("#a")]
    public void InvalidKeys_AreRejected(string key)
    {
        var store = PreferenceStore.InMemory();
        Assert.Throws<ArgumentException>(() => store.SetInt(key, 1));
        Assert.Throws<ArgumentException>(() => store.GetInt(key));
        Assert.Throws<ArgumentException>(() => store.HasKey(key));
        Assert.Throws<ArgumentException>(() => store.DeleteKey(key));
    }

    [Fact]
    public void InMemory_CountsFlushesWithoutAFile()
    {
        var store = PreferenceStore.InMemory();
        // A space inside a key is allowed; only outer ones are refused.
        store.SetInt("a b", 1);
        store.Flush();
        store.Flush();

        Assert.Null(store.FilePath);
        Assert.Equal(2, store.FlushCount);
        Assert.Equal(1, store.GetInt("a b"));
    }

    /// <summary>
    /// A null, empty or relative XDG_DATA_HOME falls through to HOME, and an empty HOME falls
    /// through to the profile folder.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/u", "/profile", "/xdg/crystalkeep/prefs.txt")]
    [InlineData(null, "/home/u", "/profile", "/home/u/.local/share/crystalkeep/prefs.txt")]
    [InlineData("", "/home/u", null, "/home/u/.local/share/crystalkeep/prefs.txt")]
    [InlineData("relative/xdg", "/home/u", null, "/home/u/.local/share/crystalkeep/prefs.txt")]
    [InlineData(null, "", "/profile", "/profile/.local/share/crystalkeep/prefs.txt")]
    public void DefaultPath_PrefersXdgDataHome_ThenHome_ThenUserProfile(
        string? xdg, string? home, string? profile, string expected)
    {
        // The lookup is passed in as a function, so the test neither reads nor changes the
        // environment of the process.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        string path = PreferenceStore.DefaultPath(name => env.GetValueOrDefault(name), profile);
        Assert.Equal(expected, path.Replace('\\', '/'));
    }

    [Fact]
    public void DefaultPath_WithoutAnyHome_ExplainsWhatToSet()
    {
        var e = Assert.Throws<InvalidOperationException>(() => PreferenceStore.DefaultPath(_ => null, ""));
        Assert.Contains("XDG_DATA_HOME", e.Message);
        Assert.Contains("HOME", e.Message);
        Assert.Contains("--prefs FILE", e.Message);
    }

    [Theory]
    [InlineData("read-only folder")]
    [InlineData("folder path is a file")]
    public void FailedFlush_LogsKeepsDataAndALaterFlushSucceeds(string blocker)
    {
        string folder = Path.Combine(dir, "blocked");
        string path = Path.Combine(folder, "prefs.txt");
        Action unblock;
        if (blocker == "read-only folder")
        {
            if (OperatingSystem.IsWindows()) return;
            Directory.CreateDirectory(folder);
            // Without the write bit no file can be created in the folder, while read and execute
            // still let it be listed and entered.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            if (CanCreateFileIn(folder)) return; // root ignores permissions
            unblock = () => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        else
        {
            // A file stands where the folder should be, so the folder cannot be created.
            Write(folder, "not a folder");
            unblock = () => File.Delete(folder);
        }

        var store = Open(path);
        store.SetInt("level", 4);
        store.Flush();

        // The failure is logged and not thrown, the value stays in memory, and the failed attempt
        // still counts as a flush.
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(1, store.FlushCount);
        Assert.Contains("could not save", Assert.Single(log));

        unblock();
        // Nothing was set since the failure, yet this flush must write the value that the first
        // could not.
        store.Flush();
        Assert.Single(log);
        Assert.Equal(4, Open(path).GetInt("level"));
    }

    /// <summary>
    /// Tries a real write, because the mode bits alone do not tell what a privileged user may do.
    /// Only a refusal of access gives false; any other error fails the test.
    /// </summary>
    private static bool CanCreateFileIn(string folder)
    {
        string probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
