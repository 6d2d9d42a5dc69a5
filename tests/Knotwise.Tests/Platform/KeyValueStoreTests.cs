/*
 * Checks that KeyValueStore keeps ints and floats across a save and reopen, and what it does when
 * its file is damaged, unreadable, too large or not a regular file. Most tests set values, save
 * and open a second store on the same temporary folder, so the result comes from disk. The rule
 * throughout is that damaged content is set aside and the store starts empty, while a file that
 * could not be read stays untouched and later saves are skipped. The last tests follow a save made
 * by the engine's quit.
 */
using System.Runtime.InteropServices;
using System.Text;
using Knotwise.Platform;
using Xunit;

namespace Knotwise.Tests.Platform;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Shared by the stores a test opens through Open, so the expected counts run on across
    /// reopening.
    /// </summary>
    private readonly List<string> _reports = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call reads the folder again into a new store, which makes it the way to see what was
    /// really saved.
    /// </summary>
    private KeyValueStore Open() => KeyValueStore.Open(_folder.Path, _reports.Add);

    private string PrefsFile => _folder.File(KeyValueStore.FileName);

    [Fact]
    public void ValuesSurviveASaveAndReopen()
    {
        var store = Open();
        store.SetInt("zero", 0);
        store.SetInt("negative", -5);
        store.SetInt("max", int.MaxValue);
        store.SetInt("min", int.MinValue);
        store.SetFloat("half", -0.5f);
        store.SetFloat("pi", 3.14159274f);
        store.SetFloat("tiny", 1e-7f);
        store.SetFloat("odd", -123456.78f);
        store.SetInt("with \"quotes\" and \\", 7);
        store.SetFloat("ключ", 2.5f);
        store.Save();

        var back = Open();

        // Zero is read with a default of 99, which tells a stored 0 from a missing key.
        Assert.Equal((0, -5, int.MaxValue, int.MinValue), (back.GetInt("zero", 99), back.GetInt("negative"), back.GetInt("max"), back.GetInt("min")));
        // The comparison is exact, so the text written for a float has to read back as the same
        // value, with no tolerance for rounding.
        Assert.Equal((-0.5f, 3.14159274f, 1e-7f, -123456.78f), (back.GetFloat("half"), back.GetFloat("pi"), back.GetFloat("tiny"), back.GetFloat("odd")));
        Assert.Equal(7, back.GetInt("with \"quotes\" and \\"));
        Assert.Equal(2.5f, back.GetFloat("ключ"));
        Assert.True(back.HasKey("zero"));
        Assert.True(back.HasKey("half"));
        Assert.False(back.HasKey("absent"));
        Assert.Equal((42, -1.5f), (back.GetInt("absent", 42), back.GetFloat("absent", -1.5f)));
        Assert.Empty(_reports);
    }

    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("1e39")]
    [InlineData("-1e400")]
    public void AStoredFloatThatIsNotFiniteIsReadAsAbsentWithOneLine(string stored)
    {
        // With three dollar signs only triple braces are filled in, so the single and double
        // braces of the JSON stand as text. 1e39 is a valid JSON number but above the largest
        // float, about 3.4e38.
        File.WriteAllText(PrefsFile, $$$"""{"ints":{"GridNo":3},"floats":{"Cache":{{{stored}}},"other":{{{stored}}},"f":0.5}}""");

        var store = Open();

        Assert.False(store.HasKey("Cache"));
        Assert.False(store.HasKey("other"));
        Assert.Equal((0.25f, 3, 0.5f), (store.GetFloat("Cache", 0.25f), store.GetInt("GridNo"), store.GetFloat("f")));
        // One line for each bad key, in the order of the file.
        Assert.Collection(_reports, line => Assert.Contains("Cache", line), line => Assert.Contains("other", line));
        Assert.All(_reports, line => Assert.DoesNotContain('\n', line));
        // The rest of the file is good: it stays where it is.
        Assert.Equal([PrefsFile], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void ANotFiniteFloatWrittenIsSavedAndReadBackAsAbsent()
    {
        var store = Open();
        // JSON has no number for these; the save must still succeed.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("infinite", float.NegativeInfinity);
        store.SetFloat("half", 0.5f);
        store.Save();

        var back = Open();

        Assert.Equal((false, false, 0.5f), (back.HasKey("nan"), back.HasKey("infinite"), back.GetFloat("half")));
        // Both lines come from reading the two values back, one for each.
        Assert.Equal(2, _reports.Count);
    }

    /// <summary>
    /// The sizes lie on either side of what the store accepts: just under 1 MiB is read and 4 MiB
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData(1024 * 1024 - 100, true)]
    [InlineData(4 * 1024 * 1024, false)]
    public void AFileOfManyKeysTakesLittleMoreMemoryThanItsKeys(int size, bool read)
    {
        var json = new StringBuilder("{\"ints\":{");
        var keys = 0;
        // Stopping 40 characters short leaves room for the last entry and the 22 characters of the
        // ending. An entry here has at most 17 characters, so the text can reach size - 41 + 17 +
        // 22, which is still under size.
        while (json.Length < size - 40)
        {
            json.Append('"').Append('k').Append(keys).Append("\":").Append(keys).Append(',');
            keys++;
        }
        json.Append("\"last\":1},\"floats\":{}}");
        File.WriteAllText(PrefsFile, json.ToString());
        GC.Collect();
        // This counter takes in what all threads allocate and does not fall when memory is freed,
        // so the limit below is on total allocation and not on the peak.
        var before = GC.GetTotalAllocatedBytes(precise: true);

        var store = Open();

        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // A file of this size is read with ten or more times its size when it is made into a tree first.
        Assert.InRange(allocated, 0, 16L * 1024 * 1024);
        // "last" stands at the end of the ints and the highest numbered key just before it, so
        // finding both shows that the whole section was read.
        Assert.Equal((read, read ? keys - 1 : 0), (store.HasKey("last"), store.GetInt("k" + (keys - 1))));
        // One too large for the game's is left as it is, and nothing is saved over it.
        Assert.Equal(!read, store.SavesSkipped);
    }

    [Fact]
    public void TheSameValuesSavedInAnyOrderWriteTheSameFile()
    {
        var keys = new[] { "b", "A", "a", "TotalGames", "ключ", "10", "9" };
        // Each run saves into a folder of its own, so neither starts from the other's file.
        byte[] SavedIn(IEnumerable<string> order)
        {
            using var folder = new TempFolder();
            var store = KeyValueStore.Open(folder.Path, _ => { });
            foreach (var key in order)
            {
                // The value is the key's length, which lets the text be checked for values that
                // moved to another key: "10" has 2, "TotalGames" has 10, and the float for "b" is
                // 1.5.
                store.SetInt(key, key.Length);
                store.SetFloat("f" + key, key.Length + 0.5f);
            }
            store.Save();
            return File.ReadAllBytes(folder.File(KeyValueStore.FileName));
        }

        var forwards = SavedIn(keys);
        Assert.Equal(forwards, SavedIn(keys.Reverse()));
        var text = System.Text.Encoding.UTF8.GetString(forwards);
        // Ordinal order, with each value still beside its own key.
        Assert.True(text.IndexOf("\"10\": 2", StringComparison.Ordinal) < text.IndexOf("\"9\": 1", StringComparison.Ordinal));
        Assert.True(text.IndexOf("\"A\": 1", StringComparison.Ordinal) < text.IndexOf("\"TotalGames\": 10", StringComparison.Ordinal));
        Assert.Contains("\"fb\": 1.5", text);
    }

    [Fact]
    public void IntAndFloatUnderOneKeyReplaceEachOther()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("a", 2.5f);
        store.SetFloat("b", 2.5f);
        store.SetInt("b", 3);
        store.Save();

        // The same checks on the live store and on a reopened one show that the replaced kind is
        // gone from memory and from the file.
        foreach (var s in new[] { store, Open() })
        {
            Assert.Equal((-1, 2.5f), (s.GetInt("a", -1), s.GetFloat("a", -1f)));
            Assert.Equal((3, -1f), (s.GetInt("b", -1), s.GetFloat("b", -1f)));
        }
    }

    [Fact]
    public void SaveReplacesTheFileAndLeavesNoTemporary()
    {
        var store = Open();
        store.SetInt("Score", 1);
        store.Save();
        var oldBytes = File.ReadAllBytes(PrefsFile);

        // Sharing for delete allows the file to be replaced on Windows while this reader holds it
        // open.
        using (var reader = new FileStream(PrefsFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            store.SetInt("Score", 2);
            store.Save();
            // A new file took the old one's place; writing in place would have changed what the reader sees.
            var seen = new MemoryStream();
            reader.CopyTo(seen);
            Assert.Equal(oldBytes, seen.ToArray());
        }

        Assert.Equal([PrefsFile], Directory.GetFiles(_folder.Path));
        Assert.Equal(2, Open().GetInt("Score"));
    }

    [Fact]
    public void SaveWritesOnlyWhenSomethingChanged()
    {
        var store = Open();
        store.Save();
        Assert.False(File.Exists(PrefsFile));

        // Deleting the file after a save makes any later write visible: setting 4 over 4 is no
        // change, so the file must not come back.
        store.SetInt("Score", 4);
        store.Save();
        File.Delete(PrefsFile);
        store.SetInt("Score", 4);
        store.Save();
        Assert.False(File.Exists(PrefsFile));

        store.SetInt("Score", 5);
        store.Save();
        // Loading values must not count as changing them, so a save straight after opening writes
        // nothing.
        var reopened = Open();
        File.Delete(PrefsFile);
        reopened.Save();
        Assert.False(File.Exists(PrefsFile));
    }

    /// <summary>
    /// Damage to the structure, or a value of the wrong type, condemns the whole file, unlike a
    /// float that is not finite, which loses only its own entry. The cases use the keys "a" and "f"
    /// because the test checks that both are absent.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "garbage bytes", [0xFF, 0x00, 0x13, 0x37, 0xC3, 0x28] },
            { "empty", [] },
        };
        void Json(string label, string text) => data.Add(label, Encoding.UTF8.GetBytes(text));
        Json("cut short", "{\"ints\":{\"a\":1");
        Json("null", "null");
        Json("array", "[1,2]");
        Json("ints not an object", "{\"ints\":5}");
        Json("floats an array", "{\"floats\":[1.5]}");
        // The good "a" read before the bad "b" must be dropped too; a half-read file gives no
        // values.
        Json("text after a good int", "{\"ints\":{\"a\":1,\"b\":\"x\"}}");
        Json("fraction as int", "{\"ints\":{\"a\":1.5}}");
        Json("int too big", "{\"ints\":{\"a\":99999999999}}");
        Json("null int", "{\"ints\":{\"a\":null}}");
        Json("bool float", "{\"floats\":{\"f\":true}}");
        Json("object float", "{\"floats\":{\"f\":{}}}");
        Json("repeated key", "{\"ints\":{\"a\":1,\"a\":2}}");
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsSetAsideAndTheStoreStartsEmpty(string damage, byte[] bytes)
    {
        _ = damage; // only names the case in the test list
        File.WriteAllBytes(PrefsFile, bytes);

        var store = Open();

        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("f"));
        // The one file left has a new name and the old bytes, so the damaged content can still be
        // recovered by hand from the path in the report.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path));
        Assert.NotEqual(PrefsFile, aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(aside, Assert.Single(_reports));

        // The set-aside file does not get in the way of the next save.
        store.SetInt("a", 9);
        store.Save();
        Assert.Equal(9, Open().GetInt("a"));
        // Still one line: the reopened store found a good file and had nothing to add.
        Assert.Single(_reports);
    }

    [Fact]
    public void BackgroundSavesLandInOrderAndQuitWaitsForThem()
    {
        var store = Open();
        for (var i = 1; i <= 20; i++)
        {
            store.SetInt("count", i);
            store.SaveInBackground(_reports.Add);
        }
        // This change is made after the background saves were asked for. If an older one landed
        // after the final save, the file would lack "last" or hold a count below 20.
        store.SetInt("last", 1);
        store.Save();
        var back = Open();
        Assert.Equal((20, 1), (back.GetInt("count"), back.GetInt("last")));
        Assert.Empty(_reports);
    }

    [Fact]
    public void MissingFolderIsCreated()
    {
        // Two levels are missing, so creating only the last folder would not be enough.
        var folder = Path.Combine(_folder.Path, "data", "knotwise");

        var store = KeyValueStore.Open(folder, _reports.Add);
        store.SetInt("GridNo", 2);
        store.Save();

        Assert.Equal(2, KeyValueStore.Open(folder, _reports.Add).GetInt("GridNo"));
        Assert.Empty(_reports);
    }

    [Fact]
    public void AFileThatBeginsWithAByteOrderMarkIsReadNormally()
    {
        // The first three bytes are the UTF-8 byte order mark, which a JSON reader working on raw
        // bytes does not accept by itself.
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"ints\":{\"GridNo\":3},\"floats\":{\"f\":1.5}}")]);

        var store = Open();

        Assert.Equal((3, 1.5f), (store.GetInt("GridNo"), store.GetFloat("f")));
        Assert.Empty(_reports);
        Assert.Equal([PrefsFile], Directory.GetFiles(_folder.Path));
    }

    public static TheoryData<string, Exception> ReadFailures() => new()
    {
        { "permission denied", new UnauthorizedAccessException("Access to the path is denied.") },
        { "a read error", new IOException("Input/output error") },
    };

    [Theory]
    [MemberData(nameof(ReadFailures))]
    public void AFileThatCannotBeReadIsLeftAloneAndNeverWrittenOver(string failure, Exception thrown)
    {
        _ = failure; // only names the case in the test list
        var scores = Encoding.UTF8.GetBytes("{\"ints\":{\"TotalGames\":250}}");
        File.WriteAllBytes(PrefsFile, scores);

        // The third argument takes the place of reading the file, so the failure happens on every
        // system and for every user, whatever the file's mode.
        var store = KeyValueStore.Open(_folder.Path, _reports.Add, _ => throw thrown);

        Assert.False(store.HasKey("TotalGames"));
        Assert.True(store.SavesSkipped);
        Assert.Contains(thrown.Message, Assert.Single(_reports));
        Assert.Contains("left as it is", _reports[0]);

        // Every way of saving leaves the file as it was, and only the first says so.
        store.SetInt("TotalGames", 1);
        store.SaveInBackground(_reports.Add);
        store.Save();
        store.SetInt("TotalGames", 2);
        store.Save();
        store.SaveInBackground(_reports.Add);
        store.WaitForWrites();

        // One line from opening and one from the first save; the three saves after it are skipped
        // without a word.
        Assert.Equal(2, _reports.Count);
        Assert.Contains("not saved", _reports[1]);
        Assert.Equal([PrefsFile], Directory.GetFiles(_folder.Path));
        Assert.Equal(scores, File.ReadAllBytes(PrefsFile));
    }

    [SkippableFact]
    public void AFileWithoutReadPermissionIsLeftAlone()
    {
        if (OperatingSystem.IsWindows())
        {
            throw new SkipException("file modes are Unix ones");
        }
        // Root reads anything; the injected failure above covers the same path for root.
        Skip.If(Environment.UserName == "root" || geteuid() == 0, "running as root, which may read a file whatever its mode");
        File.WriteAllBytes(PrefsFile, Encoding.UTF8.GetBytes("{\"ints\":{\"TotalGames\":250}}"));
        File.SetUnixFileMode(PrefsFile, UnixFileMode.None);
        try
        {
            var store = Open();
            store.SetInt("TotalGames", 1);
            store.Save();
            // The failed read at opening gives the first line and the skipped save the second.
            Assert.Equal(2, _reports.Count);
        }
        finally
        {
            // The mode is given back even when a check fails, and the checks below need it to read
            // the file.
            File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal([PrefsFile], Directory.GetFiles(_folder.Path));
        Assert.Equal(250, Open().GetInt("TotalGames"));
    }

    /// <summary>
    /// Gives the effective user id, which is 0 for root under any user name.
    /// </summary>
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>
    /// Makes a named pipe at the path and returns 0 when it succeeds.
    /// </summary>
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [SkippableTheory]
    [InlineData("a named pipe")]
    [InlineData("a folder")]
    public void AStoreFileThatIsNotARegularFileIsRefusedAtOnceAndNeverReplaced(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are made with Linux's mkfifo");
        if (kind == "a folder")
        {
            Directory.CreateDirectory(PrefsFile);
        }
        else
        {
            // C# has no octal literals, so the mode is parsed in base 8: 600 lets the owner read
            // and write.
            Assert.Equal(0, mkfifo(PrefsFile, Convert.ToUInt32("600", 8)));
        }

        // Reading a pipe with no writer would wait for ever; the open must come back at once.
        var opening = Task.Run(Open);
        Assert.True(opening.Wait(TimeSpan.FromSeconds(10)), "opening the store waited on " + kind);
        var store = opening.Result;
        Assert.Contains(kind, Assert.Single(_reports));

        store.SetInt("GridNo", 2);
        store.Save();
        Assert.Equal(2, _reports.Count);
        // Nothing was set aside or left behind, and what is there is still what it was.
        Assert.Equal([PrefsFile], Directory.GetFileSystemEntries(_folder.Path));
        // Tells the two cases apart: the folder is still a folder, and the pipe has not become
        // one.
        Assert.Equal(kind == "a folder", Directory.Exists(PrefsFile));
        // This opens the store a third time, which adds the third report checked on the next line.
        Assert.False(Open().HasKey("GridNo"));
        Assert.Contains(kind, _reports[2]);
    }

    [Fact]
    public void AFailedSaveAtQuitIsReportedAndRemembered()
    {
        // A folder where the temporary file goes makes every write fail, even for root.
        Directory.CreateDirectory(PrefsFile + ".tmp");
        var store = Open();
        using var host = new TestHost(store: store, scenes: new Dictionary<int, Action> { [0] = () => { } }, scene: 0);
        host.Step();
        // Without a changed value the save at quit would have nothing to write and could not fail.
        store.SetInt("TotalGames", 3);

        host.Engine.Quit();

        // The failure shows in two places: this flag stays readable after the quit, and the host's
        // log has one error line.
        Assert.True(host.Engine.QuitSaveFailed);
        Assert.Contains("could not be saved", Assert.Single(host.Log.Errors));
    }

    [Fact]
    public void AQuitWithNothingToSaveOrAGoodSaveIsNoFailure()
    {
        var store = Open();
        using var host = new TestHost(store: store, scenes: new Dictionary<int, Action> { [0] = () => { } }, scene: 0);
        host.Step();
        // A changed value makes the quit do a real write, so the absence of a failure means that
        // the write succeeded.
        store.SetInt("TotalGames", 3);

        host.Engine.Quit();

        Assert.False(host.Engine.QuitSaveFailed);
        Assert.Empty(host.Log.Errors);
        Assert.Equal(3, Open().GetInt("TotalGames"));
    }
}
