/*
 * Tests PreferenceStore against real files in a temporary folder: saving and loading, recovery
 * from damage and interrupted saves, links and odd paths, two stores on one file, limits, keys and
 * the default location. xUnit builds a new instance for each test case, so each has its own
 * folder, log list and list of opened stores. A typical test writes file text by hand, opens a
 * store, changes and flushes it, then compares the files on disk and the log. A store holds its
 * file until it is disposed, so a test closes one before it expects another to save.
 */
using System.Diagnostics;
using System.Text;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The expected text is spelled out here and not taken from PreferenceStore, so that a change
    /// of the file format makes these tests fail.
    /// </summary>
    private const string Header = "# CrystalKeep preferences: one key=value per line, values are 32-bit integers; the last line ends the file";
    /// <summary>
    /// Same text without the closing words about the last line: a file under this header is whole
    /// without an end line.
    /// </summary>
    private const string OldHeader = "# CrystalKeep preferences: one key=value per line, values are 32-bit integers";
    private const string End = "# end\n";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "crystalkeep-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();
    private readonly List<PreferenceStore> opened = new();

    public PreferenceStoreTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Stores go first, to release their files. Tests may leave a folder without write permission,
    /// which would block deleting what is in it, so folder permissions are restored before the
    /// recursive delete. Stores opened in a using block are disposed a second time here, which
    /// Dispose has to tolerate.
    /// </summary>
    public void Dispose()
    {
        foreach (var store in opened) store.Dispose();
        if (!OperatingSystem.IsWindows())
            foreach (string d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(dir, "prefs.txt");

    /// <summary>
    /// Registers the store for Dispose, so a test that fails halfway still lets go of its file. The
    /// log list is shared by the stores of one test, so counts of log lines cover them together.
    /// </summary>
    private PreferenceStore Open(string? path = null)
    {
        var store = new PreferenceStore(path ?? PrefsPath, log.Add);
        opened.Add(store);
        return store;
    }

    /// <summary>Opens, hands over and lets go, as one run of the game does.</summary>
    private IReadOnlyDictionary<string, int> Reload(string? path = null)
    {
        // The store is closed before the caller looks at the result, so the snapshot has to stay
        // usable after Dispose.
        using var store = new PreferenceStore(path ?? PrefsPath, log.Add);
        return store.Snapshot();
    }

    /// <summary>
    /// Decodes the raw bytes, because File.ReadAllText would silently drop a byte order mark that
    /// these exact comparisons should reveal.
    /// </summary>
    private static string ReadText(string path) => Encoding.UTF8.GetString(File.ReadAllBytes(path));

    private static void Write(string path, string text) => File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Gives the exact text of a whole file in the current format. The body needs its own final
    /// line break, or the end line would be glued to the last value: "a=1\n" gives the header, a=1
    /// and the end line.
    /// </summary>
    private static string Saved(string body) => $"{Header}\n{body}{End}";

    private string[] KeptAside() => Directory.GetFiles(dir, "prefs.txt.corrupt-*");

    [Fact]
    public void Values_RoundTripThroughFile_AndMissingKeysGiveDefaults()
    {
        // Neither folder exists yet, so the flush has to create both.
        string path = Path.Combine(dir, "not", "yet", "prefs.txt");
        var expected = new Dictionary<string, int>
        {
            ["min"] = int.MinValue,
            ["max"] = int.MaxValue,
            ["zero"] = 0,
            ["negative"] = -42,
            ["météo.ключ"] = 7,
        };
        using (var store = Open(path))
        {
            Assert.Empty(store.Snapshot());
            foreach (var (key, value) in expected) store.SetInt(key, value);
            store.SetInt("gone", 5);
            store.DeleteKey("gone");
            store.Flush();
            Assert.Equal(1, store.FlushCount);
        }

        using var reloaded = Open(path);
        // The expected pairs are sorted ordinally because the snapshot is compared in order, not
        // as a set.
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), reloaded.Snapshot());
        Assert.Equal(int.MinValue, reloaded.GetInt("min", 3));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal(9, reloaded.GetInt("gone", 9));
        // A file that does not exist yet is a normal first start and leaves no log line.
        Assert.Empty(log);
    }

    [Fact]
    public void File_IsReadableText_SortedByOrdinalKey_BetweenHeaderAndEndLine()
    {
        using var store = Open();
        store.SetInt("b", 2);
        store.SetInt("a", -1);
        store.SetInt("B", 3);
        store.Flush();

        // Ordinal order goes by character code, so "B" (66) comes before "a" (97) and "b" (98); a
        // culture-aware sort would put the two forms of b side by side.
        Assert.Equal(Saved("B=3\na=-1\nb=2\n"), ReadText(PrefsPath));
    }

    [Fact]
    public void HandEditedFile_IsRead_AndUnknownKeysSurviveAFlush()
    {
        // Mixes what an editor may leave: CRLF and LF endings, blank lines, notes, spaces around
        // key and value, a commented-out key, a key given twice and a space after the end line.
        // The later music.volume wins, so 60 and not 80 is read.
        Write(PrefsPath, $"{Header}\r\n# my notes\r\n\r\n  music.volume = 80 \r\n   \n# later.key=1\nfuture.feature=-3\nmusic.volume=60\n# end \r\n");

        using var store = Open();
        Assert.Equal(60, store.GetInt("music.volume"));
        Assert.False(store.HasKey("later.key"));
        store.SetInt("sfx.volume", 10);
        store.Flush();

        // The save is built from the entries alone: notes and blank lines are gone, while
        // future.feature, which this test never sets, is kept.
        Assert.Equal(Saved("future.feature=-3\nmusic.volume=60\nsfx.volume=10\n"), ReadText(PrefsPath));
        Assert.Empty(log);
    }

    [Fact]
    public void FileOfTheEarlierFormat_IsRead_AndKeptAsTheBackupOfTheFirstSave()
    {
        string old = $"{OldHeader}\nCrystals=777\nLevelCompleted=12\n";
        Write(PrefsPath, old);

        using var store = Open();
        Assert.Equal(777, store.GetInt("Crystals"));
        // No value was changed, yet the flush still writes the file, now under the current header
        // and with an end line.
        store.Flush();

        Assert.Equal(old, ReadText(PrefsPath + ".bak"));
        Assert.Equal(Saved("Crystals=777\nLevelCompleted=12\n"), ReadText(PrefsPath));
        Assert.Empty(log);
    }

    [Fact]
    public void EachFlush_KeepsThePreviousFileAsBackup()
    {
        Write(PrefsPath, Saved("level=1\n"));
        using var store = Open();
        store.SetInt("level", 2);
        store.Flush();
        // The first flush moves level=1 to the backup and the second moves level=2 there, so the
        // backup is one save behind the file.
        Assert.Equal(Saved("level=1\n"), ReadText(PrefsPath + ".bak"));

        store.SetInt("level", 3);
        store.Flush();
        Assert.Equal(Saved("level=3\n"), ReadText(PrefsPath));
        Assert.Equal(Saved("level=2\n"), ReadText(PrefsPath + ".bak"));
        Assert.Empty(Directory.GetFiles(dir, "prefs.txt.tmp*"));
    }

    /// <summary>
    /// Crystals=777 and Level=12 differ from the numbers in the damaged and bad-line files, so a
    /// value read shows which file it came from.
    /// </summary>
    private static readonly string GoodBackup = Saved("Crystals=777\nLevel=12\n");

    /// <summary>Whole-file damage: the file is moved aside and the good backup used, and stays the backup.</summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty (0 bytes)", Array.Empty<byte>() },
        { "no header line", "Crystals=0\nLevel=1\n# end\n"u8.ToArray() },
        { "cut at a line", Encoding.UTF8.GetBytes($"{Header}\nCrystals=0\n") },
        { "cut mid-number", Encoding.UTF8.GetBytes($"{Header}\nCrystals=77") },
        { "cut inside the end line", Encoding.UTF8.GetBytes($"{Header}\nCrystals=0\nLevel=1\n# en") },
        { "earlier format cut mid-number", Encoding.UTF8.GetBytes($"{OldHeader}\nCrystals=77") },
        { "header only, cut", Encoding.UTF8.GetBytes(Header) },
        { "invalid UTF-8", [.. Encoding.UTF8.GetBytes($"{Header}\na="), 0xC3, 0x28, (byte)'\n', .. "# end\n"u8] },
        { "NUL bytes", [.. Encoding.UTF8.GetBytes($"{Header}\n"), 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFile_IsMovedAside_TheBackupIsUsed_AndStaysTheBackup(string name, byte[] damaged)
    {
        File.WriteAllBytes(PrefsPath, damaged);
        Write(PrefsPath + ".bak", GoodBackup);

        using (var store = Open())
        {
            Assert.True(store.GetInt("Crystals") == 777 && store.GetInt("Level") == 12, $"{name}: the backup was not used");
            store.SetInt("Crystals", 780);
            store.Flush();
        }

        string moved = Assert.Single(KeptAside());
        // The copy set aside is compared byte by byte, since a player may still want to rescue
        // something from it.
        Assert.Equal(damaged, File.ReadAllBytes(moved));
        // The save after the damage must not rotate anything over the good backup.
        Assert.Equal(GoodBackup, ReadText(PrefsPath + ".bak"));
        Assert.Equal(780, Reload()["Crystals"]);

        // One log line has to tell the whole story: that the file is corrupt, where it went and
        // what replaced it.
        string line = Assert.Single(log);
        Assert.Contains("corrupt", line);
        Assert.Contains(Path.GetFileName(moved), line);
        Assert.Contains("restored from prefs.txt.bak", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void DamagedFile_WithoutAGoodBackup_StartsFromDefaults_AndKeepsBothFiles()
    {
        // Both files lack the header, so neither value may be picked out of them. The unusable
        // backup stays under its own name, and only the main file is moved aside.
        Write(PrefsPath, "Crystals=0");
        Write(PrefsPath + ".bak", "Crystals=5\n");

        using var store = Open();

        Assert.Empty(store.Snapshot());
        Assert.Single(KeptAside());
        Assert.Equal("Crystals=5\n", ReadText(PrefsPath + ".bak"));
        Assert.Contains("unusable too (no header line)", Assert.Single(log));
    }

    /// <summary>In an otherwise whole file a bad line rejects its key only, which the backup fills in when it can.</summary>
    public static TheoryData<string, string, bool> BadLines => new()
    {
        { "value out of range", "Level=2147483648\n", true },
        { "value not a number", "Level=twelve\n", true },
        { "negative value out of range", "Level=-99999999999\n", true },
        { "line without =", "Level\n", false },
        { "control character in key", "Le\u0001vel=5\n", false },
        { "line too long", $"Level={new string('9', PreferenceStore.MaxLineLength)}\n", true },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void BadLine_RejectsThatKeyOnly(string name, string badLine, bool namesTheKey)
    {
        string file = Saved("Crystals=800\n" + badLine + "Twitter=1\n");
        Write(PrefsPath, file);
        Write(PrefsPath + ".bak", GoodBackup);

        using (var store = Open())
        {
            // 800 comes from the main file; the backup's 777 must not replace a value that was
            // read well.
            Assert.Equal(800, store.GetInt("Crystals"));
            Assert.Equal(1, store.GetInt("Twitter"));
            // The backup fills in a key it can name; an unnamed line cannot be matched to one.
            Assert.True(store.GetInt("Level") == (namesTheKey ? 12 : 0), $"{name}: Level is {store.GetInt("Level")}");
            // Checked before the flush, because the untouched text has to be set aside before a
            // save drops the bad line.
            Assert.Equal(file, ReadText(Assert.Single(KeptAside())));
            store.Flush();
        }

        // The flush must not rotate the partly bad file over the backup, which still holds the
        // good Level.
        Assert.Equal(GoodBackup, ReadText(PrefsPath + ".bak"));
        string line = Assert.Single(log);
        Assert.Contains("1 bad line (line 3:", line);
        Assert.Equal(namesTheKey, line.Contains("restored from prefs.txt.bak"));
    }

    [Fact]
    public void BadLine_WithoutABackup_LeavesItsKeyAtTheDefault()
    {
        Write(PrefsPath, Saved("a=1\nb=2147483648\nc=3\n"));

        using var store = Open();

        // 2147483648 is neither clamped to int.MaxValue nor wrapped to a negative number: b is
        // left out, and its neighbours stay.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["c"] = 3 }, store.Snapshot());
        Assert.Contains("value of b is not a 32-bit integer", Assert.Single(log));
    }

    [Fact]
    public void CorruptFile_MovedAsideRepeatedly_NeverOverwritesEarlierCopies()
    {
        for (int i = 0; i < 3; i++)
        {
            Write(PrefsPath, $"bad{i}\n");
            Reload();
        }

        // Sorted by content, because the order in which a folder lists its files is not
        // guaranteed.
        var moved = KeptAside().Select(ReadText).Order().ToArray();
        Assert.Equal(new[] { "bad0\n", "bad1\n", "bad2\n" }, moved);
    }

    [Theory]
    [InlineData(true, false, true)]   // crashed before the rename
    [InlineData(true, false, false)]  // crashed while writing the temp file
    [InlineData(false, true, false)]  // only the backup is left (between the two renames of a save)
    [InlineData(false, true, true)]   // backup and an unconfirmed temp file
    public void InterruptedSave_StillLoadsTheLastGoodData_AndItsTempFilesAreCleaned(bool main, bool backup, bool wholeTemp)
    {
        if (main) Write(PrefsPath, Saved("level=5\n"));
        if (backup) Write(PrefsPath + ".bak", Saved("level=5\n"));
        // Level 9 stands only in a temp file, so reading 5 proves that a temp file is not taken as
        // data, even a whole one. It may come from a save that never finished.
        Write(PrefsPath + ".tmp-123-4", wholeTemp ? Saved("level=9\n") : $"{Header}\nlev");
        Write(PrefsPath + ".tmp", "from an earlier version");
        Write(PrefsPath + ".tmpx", "not ours");

        using (var store = Open())
        {
            Assert.Equal(5, store.GetInt("level"));
            // Opening removes the numbered temp file and the plain .tmp one but leaves .tmpx, so
            // the cleanup must match names more narrowly than this search pattern does.
            Assert.Equal(new[] { "prefs.txt.tmpx" }, Directory.GetFiles(dir, "prefs.txt.tmp*").Select(Path.GetFileName));
            store.SetInt("level", 6);
            store.Flush();
        }
        Assert.Equal(6, Reload()["level"]);
        // A missing main file or a leftover temp file is not damage, so nothing is set aside.
        Assert.Empty(KeptAside());
    }

    /// <summary>Progress out of reach for now (no permission, a lock of another program) is not damage.</summary>
    [Theory]
    [InlineData("no permission")]
    [InlineData("locked by another program")]
    public void UnreadableFile_IsLeftWhereItIs_TheStoreTurnsReadOnly_AndTheRecordComesBackOnceItCanBeRead(string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        string file = Saved("Crystals=777\n");
        Write(PrefsPath, file);
        // The backup holds 100 and not 777, so falling back to it would show up. Loading it would
        // present older progress as current although the real file is intact.
        Write(PrefsPath + ".bak", Saved("Crystals=100\n"));
        string path = PrefsPath;
        Action repair;
        if (why == "locked by another program")
        {
            // Another program holding the file exclusively (an editor, a sync tool) refuses our read.
            var holder = new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            repair = holder.Dispose;
        }
        else if (!IsRoot())
        {
            File.SetUnixFileMode(PrefsPath, UnixFileMode.None);
            repair = () => File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        else
        {
            // Permissions do not stop root; a link to a file whose every read fails does.
            path = Path.Combine(dir, "link.txt");
            // Reading a process's own memory file from offset 0 fails, because nothing is mapped
            // there, so even root gets a read error.
            File.CreateSymbolicLink(path, "/proc/self/mem");
            repair = () =>
            {
                // Turns the link to the good file, so the same path can be read when the store is
                // opened again.
                File.Delete(path);
                File.CreateSymbolicLink(path, PrefsPath);
            };
        }

        using (var store = Open(path))
        {
            Assert.True(store.ReadOnly);
            // Empty, and not Crystals=100: an unreadable file does not bring the backup into play.
            Assert.Empty(store.Snapshot());
            // The run goes on with its record in memory; nothing of it reaches the disk.
            store.SetInt("Crystals", 3);
            store.Flush();
            Assert.Equal(3, store.GetInt("Crystals"));
            // TakeProblem hands its message over once; the second call gives null, so a caller can
            // poll it without repeating a notice.
            Assert.Contains("could not be read", store.TakeProblem());
            Assert.Null(store.TakeProblem());
        }
        // Has to come before the checks, since the test itself could not read the file while it is
        // locked or without permission.
        repair();
        Assert.Empty(KeptAside());
        Assert.Equal(file, ReadText(PrefsPath));
        Assert.Equal(Saved("Crystals=100\n"), ReadText(PrefsPath + ".bak"));
        // Nothing was added, renamed or removed beside the file; names ending in .lock are left
        // out of the comparison.
        Assert.Equal(new[] { "prefs.txt", "prefs.txt.bak" },
            Directory.GetFiles(dir, "prefs.txt*").Select(Path.GetFileName).Where(f => !f!.EndsWith(".lock", StringComparison.Ordinal)).Order());
        Assert.Single(log, l => l.Contains("could not read"));

        using var later = Open(path);
        Assert.False(later.ReadOnly);
        Assert.Equal(777, later.GetInt("Crystals"));
    }

    private static bool IsRoot()
    {
        try
        {
            // The Uid line is split at tabs and its first number, the real user id, is 0 for root.
            // Where there is no /proc, the read throws an IOException and the answer is false.
            return File.ReadAllText("/proc/self/status").Split('\n').Any(l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t')[1] == "0");
        }
        catch (IOException)
        {
            return false;
        }
    }

    [Fact]
    public void Link_IsFollowed_AndItsTargetReplaced_TheLinkStays()
    {
        if (OperatingSystem.IsWindows()) return;
        string target = Path.Combine(dir, "real", "progress.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        Write(target, Saved("Crystals=5\n"));
        string link = Path.Combine(dir, "link.txt");
        File.CreateSymbolicLink(link, target);
        string chained = Path.Combine(dir, "chained.txt");
        File.CreateSymbolicLink(chained, link);

        using (var store = Open(chained))
        {
            // FilePath is the end of the chain chained.txt, link.txt, progress.txt. Saving
            // replaces files by renaming, and a rename onto a link would replace the link and
            // leave the target with the old data.
            Assert.Equal(target, store.FilePath);
            Assert.Equal(5, store.GetInt("Crystals"));
            store.SetInt("Crystals", 6);
            store.Flush();
        }

        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal(link, new FileInfo(chained).LinkTarget);
        Assert.Equal(Saved("Crystals=6\n"), ReadText(target));
        // The backup belongs beside the real file, not beside either link.
        Assert.Equal(Saved("Crystals=5\n"), ReadText(target + ".bak"));
    }

    [Fact]
    public void DanglingLink_CreatesItsTarget()
    {
        if (OperatingSystem.IsWindows()) return;
        // The folder "later" is missing as well, so the save has to create it before the file.
        string target = Path.Combine(dir, "later", "progress.txt");
        string link = Path.Combine(dir, "link.txt");
        File.CreateSymbolicLink(link, target);

        using (var store = Open(link))
        {
            store.SetInt("a", 1);
            store.Flush();
        }
        Assert.Equal(Saved("a=1\n"), ReadText(target));
        Assert.Equal(target, new FileInfo(link).LinkTarget);
    }

    public static TheoryData<string> OddPaths => new() { "device", "pipe", "folder", "link to a device", "link loop" };

    [Theory]
    [MemberData(nameof(OddPaths))]
    public void OddPath_IsRefused_WithoutTouchingIt(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(dir, "odd");
        switch (kind)
        {
            case "device": path = "/dev/null"; break;
            case "pipe": MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link loop":
                File.CreateSymbolicLink(path, path + "2");
                File.CreateSymbolicLink(path + "2", path);
                break;
        }
        // The listing is taken after the setup and compared at the end, so a lock, temp or moved
        // file left by the refused store would show.
        var before = Directory.GetFileSystemEntries(dir).Order().ToArray();

        // A pipe must be refused at once, never opened (opening waits for a writer).
        var watch = Stopwatch.StartNew();
        // Calls the constructor directly, because a refused path gives no store to register for
        // Dispose.
        var e = Assert.Throws<PreferenceFileException>(() => new PreferenceStore(path, log.Add));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the check hung");

        // The message must name the path as it was given, even when the trouble lies behind a
        // link.
        Assert.Contains(path, e.Message);
        Assert.Equal(before, Directory.GetFileSystemEntries(dir).Order().ToArray());
        if (kind == "device") Assert.Equal(PathKind.Other, PathKinds.Of("/dev/null"));
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        // A failed mkfifo is reported here and not as a puzzling failure of the test that needs
        // the pipe.
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void SecondStore_OnTheSameFile_IsReadOnly_UntilTheFirstLetsGo()
    {
        using (var first = Open())
        {
            first.SetInt("Crystals", 50);
            first.Flush();
            Assert.False(first.ReadOnly);
            Assert.Null(first.Problem);

            using (var second = Open())
            {
                Assert.True(second.ReadOnly);
                Assert.Contains("Another copy", second.TakeProblem());
                Assert.Equal(50, second.GetInt("Crystals"));
                second.SetInt("Crystals", 0);
                second.Flush(); // a stale whole-record save must not erase the first one's crystals
            }
            // The first store is still open, so this reload is itself a read-only reader, which
            // can still load what was saved.
            Assert.Equal(50, Reload()["Crystals"]);

            first.SetInt("Crystals", 60);
            first.Flush();
        }
        Assert.Equal(60, Reload()["Crystals"]);
        // The first store has been disposed by now, so the file is free and the third may write.
        using var third = Open();
        Assert.False(third.ReadOnly);
        Assert.Contains(log, l => l.Contains("another copy of the game is using"));
    }

    [Fact]
    public void ReadOnlyStore_LeavesDamageAndTempFilesAlone()
    {
        using var owner = Open();
        // Written behind the owner's back after it opened, so the reader is the first to meet the
        // damage. It may use the backup's 9 but must not repair anything, since the temp file can
        // belong to a save the owner is making.
        Write(PrefsPath, "damaged");
        Write(PrefsPath + ".bak", Saved("Crystals=9\n"));
        Write(PrefsPath + ".tmp-1-1", "the owner's save in progress");

        using var reader = Open();

        Assert.Equal(9, reader.GetInt("Crystals"));
        Assert.Equal("damaged", ReadText(PrefsPath));
        Assert.True(File.Exists(PrefsPath + ".tmp-1-1"));
        Assert.Empty(KeptAside());
    }

    [Fact]
    public void RunOfFailingSaves_IsLoggedOnce_WithCounts()
    {
        string folder = Path.Combine(dir, "blocked");
        // An ordinary file stands where the folder should be, so each save fails, for root too.
        // Deleting it later clears the way.
        Write(folder, "not a folder");
        var store = Open(Path.Combine(folder, "prefs.txt"));
        // Drops what opening logged, so the count below covers the saves alone.
        log.Clear();

        for (int i = 0; i < 2500; i++) store.Flush();
        File.Delete(folder);
        store.Flush();

        // Of 2,500 failures the first is logged in full, then one line stands for each further
        // 1,000, which leaves 2500 - 1 - 2000 = 499. That rest is reported when a save succeeds,
        // just before the line about the success: five lines in all.
        Assert.Equal(5, log.Count);
        Assert.Contains("could not save", log[0]);
        Assert.Equal("... 1,000 more like this", log[1]);
        Assert.Equal("... 1,000 more like this", log[2]);
        Assert.Equal("... 499 more like this", log[3]);
        Assert.Contains("saved", log[4]);
        // Failed flushes count as well: 2,500 failures and one success.
        Assert.Equal(2501, store.FlushCount);
    }

    [Fact]
    public void FailedFlush_InAReadOnlyFolder_KeepsDataAndALaterFlushSucceeds()
    {
        if (OperatingSystem.IsWindows()) return;
        if (IsRoot()) return; // root ignores permissions
        string folder = Path.Combine(dir, "blocked");
        Directory.CreateDirectory(folder);
        // Read and execute let the store look into the folder, but without write permission no
        // file can be created there.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        string path = Path.Combine(folder, "prefs.txt");

        using (var store = Open(path))
        {
            store.SetInt("level", 4);
            store.Flush();
            Assert.Equal(4, store.GetInt("level"));
            Assert.Contains(log, l => l.Contains("could not save"));

            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The same store succeeds once the permission is back, so a failed save must neither
            // drop the value nor switch saving off for good.
            store.Flush();
        }
        Assert.Equal(4, Reload(path)["level"]);
    }

    [Fact]
    public void HugeFileOfUnknownKeys_IsBoundedInMemoryAndOnDisk_AndKeptAside()
    {
        var text = new StringBuilder(Header).Append('\n').Append("Crystals=777\n");
        // The text is plain ASCII, so its length in characters equals its size in bytes, and the
        // file ends up at least three times as long as MaxFileBytes.
        for (int i = 0; text.Length < 3 * PreferenceStore.MaxFileBytes; i++) text.Append("unknown.key.").Append(i).Append("=1\n");
        text.Append(End);
        Write(PrefsPath, text.ToString());

        using (var store = Open())
        {
            Assert.Equal(777, store.GetInt("Crystals"));
            // The entry count stops exactly at MaxEntries, and Crystals, the first entry in the
            // file, is among those kept.
            Assert.Equal(PreferenceStore.MaxEntries, store.Snapshot().Count);
            store.Flush();
        }

        Assert.True(new FileInfo(PrefsPath).Length < 128 * 1024, "the save writes every unknown key back");
        // The limits hold for memory and for the saved file, not for the copy set aside, which
        // keeps the full text.
        Assert.Equal(text.ToString(), ReadText(Assert.Single(KeptAside())));
        Assert.Equal(777, Reload()["Crystals"]);
    }

    /// <summary>
    /// These keys would not survive the file format: "=" ends a key, a line break ends the line,
    /// "#" starts a note and outer spaces are trimmed. Reading and deleting refuse them too, so a
    /// mistyped key fails loudly and does not just look missing.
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
        // A space inside a key is allowed; only one at either end is refused.
        store.SetInt("a b", 1);
        store.Flush();
        store.Flush();

        Assert.Null(store.FilePath);
        Assert.Equal(2, store.FlushCount);
        Assert.Equal(1, store.GetInt("a b"));
    }

    /// <summary>
    /// A relative XDG_DATA_HOME is passed over, since the path would then depend on the current
    /// folder. The profile folder is used only when HOME gives nothing either.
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
        // Lookup goes through a function and not the real environment, so the cases neither depend
        // on the machine nor disturb other tests.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        string path = PreferenceStore.DefaultPath(name => env.GetValueOrDefault(name), profile);
        Assert.Equal(expected, path.Replace('\\', '/'));
    }

    [Fact]
    public void DefaultPath_WithoutAnyHome_ExplainsWhatToSet()
    {
        var e = Assert.Throws<InvalidOperationException>(() => PreferenceStore.DefaultPath(_ => null, ""));
        // With no folder to derive a path from, the message has to name the ways out: the two
        // variables and the command-line option.
        Assert.Contains("XDG_DATA_HOME", e.Message);
        Assert.Contains("HOME", e.Message);
        Assert.Contains("--prefs FILE", e.Message);
    }
}
