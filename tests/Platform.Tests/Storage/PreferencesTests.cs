/*
 * Checks the preference stores: typed values in memory, the file they are kept in, and what
 * happens to them on crashes, damage and concurrent opens. Setting a value changes the store's
 * table; Flush at a frame's end or Save takes it to disk through an AtomicFileWriter, which fills
 * a temp file and renames it over the old one. Tests open stores with Open and see what survived
 * with AfterAKill or by reading the file with PreferencesFile. BeforeRename is the hook used to
 * count writes, to fail them or to look at the folder in the middle of one.
 */
using System.Globalization;
using System.Text;
using Platform.Hosting;
using Platform.Scene;
using Platform.Storage;

namespace Platform.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// The folders AfterAKill made, kept so that Dispose can delete them with the main one.
    /// </summary>
    private readonly List<TempFolder> _copies = new();
    private readonly WorldLog _log = new();

    public void Dispose()
    {
        _folder.Dispose();
        _copies.ForEach(c => c.Dispose());
    }

    /// <summary>
    /// Calling this twice on an unchanged folder gives stores that share one table, so reopening
    /// here does not prove that a value reached the disk; AfterAKill does.
    /// </summary>
    private FilePreferences Open(AtomicFileWriter? writer = null) => new(_folder.Path, _log, writer: writer);

    private string PrefsPath => _folder.File(FilePreferences.DefaultFileName);

    /// <summary>
    /// The store as the game's next run finds it after this one was killed now: the folder's files as
    /// they stand, opened in a process that never saw this one's table (a copy of the folder).
    /// </summary>
    private FilePreferences AfterAKill()
    {
        var copy = new TempFolder();
        _copies.Add(copy);
        // Takes a left-over temp file along too, so the copy can show the state in the middle of a
        // write.
        foreach (var file in Directory.GetFiles(_folder.Path))
        {
            File.Copy(file, copy.File(Path.GetFileName(file)));
        }

        // A log of its own keeps the copy's messages out of _log, which some tests expect to be
        // empty.
        return new FilePreferences(copy.Path, new WorldLog());
    }

    [Fact]
    public void EveryChangeIsOnDiskOnceSaved()
    {
        var store = Open();
        store.SetString("Name", "Zoë \"the\" striker\n");
        store.SetInt("XP", 1234);
        store.SetFloat("MasterVolume", 0.75f);
        // Setting changes just the table; the file first appears with Save.
        Assert.False(File.Exists(PrefsPath));
        store.Save();
        Assert.Equal(1234, AfterAKill().GetInt("XP"));

        store.SetInt("XP", -7);
        store.DeleteKey("Name");
        store.Save();
        var reread = AfterAKill();
        Assert.Equal(-7, reread.GetInt("XP"));
        Assert.False(reread.HasKey("Name"));
        Assert.Equal(0.75f, reread.GetFloat("MasterVolume"));

        store.DeleteAll();
        store.Save();
        Assert.Equal(0, AfterAKill().Count);
        Assert.Empty(_log.Entries);
    }

    /// <summary>Changes a game's worth of preferences every frame: a count, a volume, a best score as text, a name.</summary>
    private sealed class ChangesEveryFrame : Behaviour
    {
        /// <summary>
        /// Static, with ready-made strings, so that the update itself allocates nothing and the
        /// measurement sees the store's work alone.
        /// </summary>
        private static readonly string[] Names = ["Ana", "Bea", "Cris"];
        private static readonly string[] Awards = ["Award even", "Award odd"];

        protected internal override void OnUpdate()
        {
            var frame = World.Time.FrameCount;
            Prefs.SetInt("XP", frame);
            Prefs.SetFloat("Volume", frame * 0.01f);
            // Stored as text but passed as a number, so the caller does not have to build a string
            // each frame.
            Prefs.SetNumberText("Best", frame * 7);
            Prefs.SetString("Name", Names[frame % Names.Length]);
            // One award is set and the other deleted, and they swap each frame, so keys come and
            // go as well as values. Frame 31 sets "Award odd" and deletes "Award even".
            Prefs.SetString(Awards[frame % 2], "Got");
            Prefs.DeleteKey(Awards[(frame + 1) % 2]);
        }
    }

    [Fact]
    public void AFrameOfPreferenceChangesMakesNoGarbageAndOneWrite()
    {
        using var h = new WorldHarness(new WorldHarnessOptions { Preferences = PreferencesKind.Memory });
        var writes = 0;
        // Interlocked because the write may run on a thread other than the test's.
        var store = new FilePreferences(h.DataFolder, h.World.Log, writer: new AtomicFileWriter { BeforeRename = _ => Interlocked.Increment(ref writes) });
        h.World.SetService<IPreferences>(store);
        // Fills the table, so that a cost per entry would show in the measured frame.
        for (var i = 0; i < 300; i++)
        {
            store.SetString("Level " + i.ToString(CultureInfo.InvariantCulture), "Medal GOLD, best 12345");
        }

        new SceneObject(h.World, "progress").AddComponent<ChangesEveryFrame>();
        // Warm-up: the first frames may allocate for buffers and newly compiled code, which are
        // not what is measured.
        h.Step(30);
        // Finishes the pending writes, so the count taken next does not miss one that is still
        // under way.
        store.Save();

        var before = (Bytes: GC.GetAllocatedBytesForCurrentThread(), Writes: writes);
        h.Step();
        // Read before Save, so that just the frame counts. The counter covers this thread alone,
        // not allocations on a writer thread.
        var made = GC.GetAllocatedBytesForCurrentThread() - before.Bytes;
        store.Save();

        Assert.Equal(0, made);
        // The frame's six changes and the Save after it cost one file write together.
        Assert.Equal(1, writes - before.Writes);
        var onDisk = PreferencesFile.Read(File.ReadAllBytes(store.FilePath));
        // Thirty warm-up frames make the measured one frame 31, and 31 * 7 = 217.
        Assert.Equal((31, "217"), (onDisk["XP"].IntValue, onDisk["Best"].Text));
    }

    [Theory]
    [InlineData("k", 1, 10902, "x")] // one text longer than the room the table starts with
    [InlineData("key", 184, 100, "x")] // a frame's worth of keys
    [InlineData("k", 2, 300_000, "Zoë \"😀\"\n")] // megabytes of texts that escape, with pairs across every piece
    public void ATableOfAnySizeIsWrittenAtTheFrameEndAndItsNextFramesMakeNoGarbage(string key, int keys, int repeats, string fill)
    {
        using var h = new WorldHarness(new WorldHarnessOptions { Preferences = PreferencesKind.Memory });
        var store = new FilePreferences(_folder.Path, h.World.Log);
        h.World.SetService<IPreferences>(store);
        // Insert with a count repeats the text. The last case gives 9 UTF-16 units times 300,000,
        // or 2.7 million units per key.
        var text = new StringBuilder().Insert(0, fill, repeats).ToString();
        string Key(int i) => keys == 1 ? key : key + i.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < keys; i++)
        {
            store.SetString(Key(i), text);
        }

        // The first step writes the whole table and the second repeats it with one small change,
        // so buffers have reached their size before the third is measured. Waiting in between
        // keeps an unfinished write from overlapping the next frame.
        h.Step();
        store.WaitForWrites();
        store.SetInt("XP", 1);
        h.Step();
        store.WaitForWrites();

        store.SetInt("XP", 2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Step();
        // Taken before Save and the reread, which may allocate.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        store.Save();
        var reread = AfterAKill();
        // The filled keys plus XP.
        Assert.Equal((keys + 1, 2), (reread.Count, reread.GetInt("XP")));
        Assert.All(Enumerable.Range(0, keys), i => Assert.Equal(text, reread.GetString(Key(i))));
        Assert.Empty(h.Log.Entries);
    }

    /// <summary>Appends to a text every frame, as a game's running record would.</summary>
    private sealed class GrowingText : Behaviour
    {
        public readonly StringBuilder Text = new();

        protected internal override void OnUpdate()
        {
            Text.Append('x', 500);
            Prefs.SetString("Record", Text.ToString());
        }
    }

    [Fact]
    public void ATextThatGrowsEveryFrameIsWrittenEveryFrame()
    {
        using var h = new WorldHarness(new WorldHarnessOptions { Preferences = PreferencesKind.Memory });
        var store = new FilePreferences(_folder.Path, h.World.Log);
        h.World.SetService<IPreferences>(store);
        new SceneObject(h.World, "record").AddComponent<GrowingText>();

        // 200 frames of 500 characters make the 100,000 expected below. The table outgrows its
        // earlier size again and again, and the last state must still arrive whole.
        h.Step(200);
        store.Save();

        Assert.Equal(new string('x', 100_000), AfterAKill().GetString("Record"));
        Assert.Empty(h.Log.Entries);
    }

    /// <summary>
    /// The number is the XP that the next run must find: 1 as long as the new file has not replaced
    /// the old one, 2 afterwards.
    /// </summary>
    [Theory]
    [InlineData("before the frame ends", 1)]
    [InlineData("while the next table is written, before it replaces the file", 1)]
    [InlineData("once the next table is written", 2)]
    public void AStoreAfterAKillHoldsEverythingSaved(string killed, int xp)
    {
        FilePreferences? afterKill = null;
        var writer = new AtomicFileWriter();
        var store = Open(writer);
        store.SetInt("XP", 1);
        store.SetString("Name", "Ana");
        store.Flush(); // the end of a frame
        store.WaitForWrites();

        store.SetInt("XP", 2);
        store.SetInt("Coins", 30);
        // No flush has happened since the two changes, so the copy holds the first table.
        if (killed.StartsWith("before", StringComparison.Ordinal))
        {
            afterKill = AfterAKill();
        }

        // Set after the first write, so it fires for the second. At this point the new table is in
        // the temp file and the old file is still in place. The ??= keeps a copy taken earlier,
        // and in the last case the null leaves the copy to be taken after the write.
        writer.BeforeRename = _ => afterKill ??= killed.StartsWith("while", StringComparison.Ordinal) ? AfterAKill() : null;
        store.Flush();
        store.WaitForWrites();
        afterKill ??= AfterAKill();

        // Coins is 0, the default, whenever XP is 1: both changes arrive together or not at all.
        Assert.Equal((xp, "Ana", xp == 2 ? 30 : 0), (afterKill.GetInt("XP"), afterKill.GetString("Name"), afterKill.GetInt("Coins")));
        Assert.Null(afterKill.MovedAsidePath);
        // In the middle case the copy did contain a temp file; opening the store removed it.
        Assert.False(File.Exists(AtomicFileWriter.TempPathFor(afterKill.FilePath)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKeyHoldsOneTypedValue(bool onFile)
    {
        IPreferences store = onFile ? Open() : new MemoryPreferences();
        store.SetInt("k", 3);
        // Setting replaces the value and its type. Reading as another type converts nothing: it
        // gives the caller's default, or 0 or an empty text where none is passed.
        Assert.Equal(3, store.GetInt("k"));
        Assert.Equal(9.5f, store.GetFloat("k", 9.5f));
        Assert.Equal("dflt", store.GetString("k", "dflt"));

        store.SetFloat("k", 2.5f);
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(2.5f, store.GetFloat("k"));

        store.SetString("k", "7");
        // Even a text that spells a number is not an int to GetInt; TryGetNumberText is the way to
        // read it as one.
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("7", store.GetString("k"));
        Assert.Equal("", store.GetString("missing"));
        Assert.True(store.HasKey("k"));

        store.DeleteKey("k");
        // Deleting a missing key does nothing.
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void ExtremeValuesSurviveTheFileUnderAnyCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so a value formatted or parsed by the current
        // culture would break here.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var floats = new[] { 0.1f, -0f, float.MaxValue, float.Epsilon, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e-30f };
            var store = Open();
            for (var i = 0; i < floats.Length; i++)
            {
                store.SetFloat("f" + i, floats[i]);
            }

            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetString("", "empty key");
            store.SetString("emoji 😀", "日本語\t\u0001");
            store.Save();

            var reread = AfterAKill();
            for (var i = 0; i < floats.Length; i++)
            {
                // Compared by bits because == would let -0 pass for 0 and would fail for NaN,
                // which is unequal to itself.
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reread.GetFloat("f" + i)));
            }

            Assert.Equal(int.MinValue, reread.GetInt("min"));
            Assert.Equal(int.MaxValue, reread.GetInt("max"));
            Assert.Equal("empty key", reread.GetString(""));
            Assert.Equal("日本語\t\u0001", reread.GetString("emoji 😀"));
            // The file holds the short form with a point, neither "0,1" nor a long expansion of
            // the float.
            Assert.Contains("\"0.1\"", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
        }
        finally
        {
            // In finally, so that a failing assertion does not leave the German culture to later
            // tests on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void ACrashBetweenTempWriteAndRenameKeepsTheLastCompleteFile()
    {
        var writer = new AtomicFileWriter();
        var store = Open(writer);
        store.SetInt("XP", 1);
        store.SetString("Name", "before");
        store.Save();

        // Fails after the temp file is complete and before it replaces the real one, the point
        // where both exist side by side.
        writer.BeforeRename = _ => throw new IOException("simulated crash");
        store.SetInt("XP", 2);
        var thrown = Assert.Throws<StorageFailureException>(store.Save);
        Assert.Contains(PrefsPath, thrown.Message, StringComparison.Ordinal);
        // The exception thrown is also kept on the store, so code that did not call Save can still
        // find out about it.
        Assert.Same(store.Failure, thrown);
        Assert.Equal(2, store.GetInt("XP")); // kept, to be written again
        Assert.True(File.Exists(AtomicFileWriter.TempPathFor(PrefsPath)));

        // The next run goes by the real file, deletes the temp file and does not treat the
        // situation as corruption.
        var reopened = AfterAKill();
        Assert.Equal(1, reopened.GetInt("XP"));
        Assert.Equal("before", reopened.GetString("Name"));
        Assert.False(File.Exists(AtomicFileWriter.TempPathFor(reopened.FilePath)));
        Assert.Null(reopened.MovedAsidePath);
        Assert.False(_log.Contains("corrupt"));

        // once the disk takes writes again, saving writes the table that failed
        writer.BeforeRename = null;
        store.Save();
        Assert.Equal(2, AfterAKill().GetInt("XP"));
    }

    [Fact]
    public void TwoStoresOpenedOnOneFolderShareOneTableSoNeitherLosesTheOthersWrites()
    {
        var first = Open();
        var second = Open();
        first.SetInt("XP", 500);
        second.SetInt("Coins", 3);
        // One Save through the second store also writes XP, which was set through the first and
        // not saved there.
        second.Save();

        // The file did not change between the two opens, so the second joined the first's table
        // instead of reading its own.
        Assert.True(second.SharesOpenStore);
        Assert.Equal(500, second.GetInt("XP"));
        var onDisk = PreferencesFile.Read(File.ReadAllBytes(PrefsPath));
        Assert.Equal((500, 3), (onDisk["XP"].IntValue, onDisk["Coins"].IntValue));
        Assert.Equal(3, first.GetInt("Coins"));
    }

    [Fact]
    public void AStoreWhoseFileWasChangedAndOpenedAgainRefusesToWriteOverIt()
    {
        var first = Open();
        first.SetInt("XP", 500);
        // Changes the file behind the first store's back. The next Open sees this and reads the
        // file afresh, which cuts the first store off from it.
        File.WriteAllBytes(PrefsPath, PreferencesFile.Write(new Dictionary<string, PreferenceValue> { ["XP"] = PreferenceValue.Of(700) }));
        var second = Open();

        Assert.False(second.SharesOpenStore);
        Assert.Equal(700, second.GetInt("XP"));
        // The refused change leaves the old value in place, and Failure is set, so the cut-off
        // store reports itself instead of losing writes silently.
        Assert.Throws<StorageFailureException>(() => first.SetInt("XP", 501));
        Assert.Equal(500, first.GetInt("XP"));
        Assert.NotNull(first.Failure);
        second.SetInt("XP", 800);
        second.Save();
        first.Flush(); // its change made before the file was read afresh is not written over it
        first.Save();
        // Neither Flush nor Save on the cut-off store replaced the second store's 800.
        Assert.Equal(800, PreferencesFile.Read(File.ReadAllBytes(PrefsPath))["XP"].IntValue);
        Assert.Null(second.Failure);
    }

    [Fact]
    public void AHalfWrittenTempFileIsIgnoredEvenWithoutAFinalFile()
    {
        // There is no real file to fall back on; even so the temp content is not read, and the
        // store starts empty.
        File.WriteAllText(AtomicFileWriter.TempPathFor(PrefsPath), "{\"format\":\"football-pref");
        var store = Open();
        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(AtomicFileWriter.TempPathFor(PrefsPath)));

        store.SetInt("a", 1);
        File.WriteAllBytes(AtomicFileWriter.TempPathFor(PrefsPath), [0x7B, 0x00, 0xFF]);
        // This value was not saved: the new store gets it from the table it shares with the open
        // one, and the damaged temp file does not get in the way.
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void EveryTruncationOfAFileOpensAsAnEmptyStoreAndKeepsTheBytesAside()
    {
        var store = Open();
        store.SetInt("XP", 99);
        store.SetString("Name", "Ana");
        store.Save();
        var complete = File.ReadAllBytes(PrefsPath);

        // Goes through each shorter length, from the empty file to one byte short of complete.
        // None may open as a partial table, since a store with some keys silently missing would
        // then be saved over the rest.
        for (var length = 0; length < complete.Length; length++)
        {
            // The first store is still open, but the file no longer matches what it wrote, so Open
            // reads it instead of sharing the table.
            File.WriteAllBytes(PrefsPath, complete.AsSpan(0, length).ToArray());
            var opened = Open();
            Assert.Equal(0, opened.Count);
            Assert.NotNull(opened.MovedAsidePath);
            Assert.Equal(complete.AsSpan(0, length).ToArray(), File.ReadAllBytes(opened.MovedAsidePath));
            Assert.False(File.Exists(PrefsPath));
            // Frees the name, so that set-aside files do not pile up from one length to the next.
            File.Delete(opened.MovedAsidePath);
        }
    }

    [Fact]
    public void ACorruptFileIsMovedAsideUnderAFreeNameAndLogged()
    {
        File.WriteAllText(PrefsPath, "not json");
        var first = Open();
        // The suffix is the first free number, so an earlier set-aside file is not overwritten;
        // the second one below becomes corrupt-2.
        Assert.Equal(PrefsPath + ".corrupt-1", first.MovedAsidePath);
        Assert.True(_log.Contains("corrupt", LogLevel.Error));
        Assert.Contains(PrefsPath, _log.Entries[^1].Message, StringComparison.Ordinal);

        first.SetInt("fresh", 1);
        // Valid JSON, but without the expected fields, which counts as corrupt just like text that
        // does not parse.
        File.WriteAllText(PrefsPath, "{}");
        var second = Open();
        Assert.Equal(PrefsPath + ".corrupt-2", second.MovedAsidePath);
        Assert.Equal("not json", File.ReadAllText(PrefsPath + ".corrupt-1"));
        Assert.Equal("{}", File.ReadAllText(PrefsPath + ".corrupt-2"));

        second.SetInt("after", 2);
        Assert.Equal(2, Open().GetInt("after"));
    }

    /// <summary>
    /// A valid beginning, so the rows built on it fail because of their entries or ending. It has
    /// to be a constant to be usable in the attributes.
    /// </summary>
    private const string Head = "{\"format\":\"football-preferences\",\"version\":1,\"entries\":";

    /// <summary>
    /// The rows go from the outside in: not an object, a wrong or missing format, version or
    /// entries, then bad entries. Values have to be JSON strings even for numbers, so an unquoted 1
    /// is refused, as are a leading space, a decimal comma, a number beyond int and a key that
    /// appears twice.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"version\":1,\"entries\":[]}")]
    [InlineData("{\"format\":\"other\",\"version\":1,\"entries\":[]}")]
    [InlineData("{\"format\":\"football-preferences\",\"version\":2,\"entries\":[]}")]
    [InlineData("{\"format\":\"football-preferences\",\"version\":\"1\",\"entries\":[]}")]
    [InlineData("{\"format\":\"football-preferences\",\"version\":1}")]
    [InlineData(Head + "{}}")]
    [InlineData(Head + "[1]}")]
    [InlineData(Head + "[{\"type\":\"int\",\"value\":\"1\"}]}")]
    [InlineData(Head + "[{\"key\":\"a\",\"type\":\"int\",\"value\":1}]}")]
    [InlineData(Head + "[{\"key\":\"a\",\"type\":\"bool\",\"value\":\"1\"}]}")]
    [InlineData(Head + "[{\"key\":\"a\",\"type\":\"int\",\"value\":\"1.5\"}]}")]
    [InlineData(Head + "[{\"key\":\"a\",\"type\":\"int\",\"value\":\" 1\"}]}")]
    [InlineData(Head + "[{\"key\":\"a\",\"type\":\"int\",\"value\":\"99999999999\"}]}")]
    [InlineData(Head + "[{\"key\":\"a\",\"type\":\"float\",\"value\":\"1,5\"}]}")]
    [InlineData(Head + "[{\"key\":\"a\",\"type\":\"float\",\"value\":\"\"}]}")]
    [InlineData(Head + "[{\"key\":\"a\",\"type\":\"string\",\"value\":\"x\"},{\"key\":\"a\",\"type\":\"string\",\"value\":\"y\"}]}")]
    [InlineData(Head + "[]}trailing")]
    [InlineData(Head + "[],}")]
    public void MalformedFilesGiveAnEmptyStoreWithTheFileKept(string content)
    {
        // Without a byte order mark, so the bytes on disk are the same as those given to Read at
        // the end.
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));
        var store = Open();
        Assert.Equal(0, store.Count);
        Assert.Equal(content, File.ReadAllText(store.MovedAsidePath!));
        Assert.True(_log.Contains("corrupt", LogLevel.Error));
        // Read on its own throws; it is the store that turns the refusal into an empty table, a
        // set-aside file and a log entry.
        Assert.Throws<PreferencesFormatException>(() => PreferencesFile.Read(Encoding.UTF8.GetBytes(content)));
    }

    [Fact]
    public void InvalidUtf8IsCorruptNotACrash()
    {
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x7D]);
        // Opening has to end in an empty store and a logged error; an exception here would stop a
        // game at its start.
        Assert.Equal(0, Open().Count);
        Assert.True(_log.Contains("corrupt", LogLevel.Error));
    }

    [Fact]
    public void UnchangedValuesAreNotRewritten()
    {
        var writes = 0;
        var writer = new AtomicFileWriter { BeforeRename = _ => writes++ };
        var store = Open(writer);
        // Five changes, each followed by a Save, of which two write: the first NaN and the first
        // 0. The second NaN has to count as equal although NaN != NaN, and deleting an absent key
        // changes nothing.
        foreach (var change in new Action[] { () => store.SetFloat("v", float.NaN), () => store.SetFloat("v", float.NaN), () => store.SetInt("n", 0), () => store.SetInt("n", 0), () => store.DeleteKey("absent") })
        {
            change();
            store.Save();
        }

        Assert.Equal(2, writes);
        // The number is still 0, but the type goes from int to float, so it is a change and is
        // written.
        store.SetFloat("n", 0f);
        store.Save();
        Assert.Equal(3, writes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(27215)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    public void ANumberStoredAsTextIsTheTextItSpellsInTheFileAndEveryRead(int number)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);
        var writes = 0;
        var store = Open(new AtomicFileWriter { BeforeRename = _ => writes++ });
        store.SetString("a", "x");
        store.SetString("score", text);
        store.Save();
        var asText = File.ReadAllBytes(PrefsPath);

        // Number and text spell the same characters, so neither call counts as a change, and the
        // Save after them writes nothing.
        store.SetNumberText("score", number);
        store.SetString("score", text);
        store.Save();
        Assert.Equal(1, writes);
        // Deleting first forces the value to be stored afresh as a number; the file must still
        // match the one made from text, byte for byte.
        store.DeleteKey("score");
        store.SetNumberText("score", number);
        store.Save();
        Assert.Equal(asText, File.ReadAllBytes(PrefsPath));

        Assert.True(store.TryGetNumberText("score", out var read));
        Assert.Equal(number, read);
        // It stays a text to the typed getters, so GetInt gives its default even here.
        Assert.Equal(0, store.GetInt("score"));
        Assert.Equal(text, store.GetString("score"));
        Assert.True(AfterAKill().TryGetNumberText("score", out var reopened));
        Assert.Equal(number, reopened);
        Assert.Equal(text, AfterAKill().GetString("score"));
    }

    /// <summary>
    /// Spaces around the number are accepted here, unlike in an int entry of the file. 2147483648
    /// is one more than int.MaxValue, so it is no number, and the result is left at 0.
    /// </summary>
    [Theory]
    [InlineData(" 12 ", true, 12)]
    [InlineData("-3", true, -3)]
    [InlineData("1.5", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("2147483648", false, 0)]
    public void ATextReadsAsANumberOnlyWhenItIsOne(string text, bool isNumber, int number)
    {
        var store = new MemoryPreferences();
        store.SetString("k", text);
        store.SetInt("i", 5);
        Assert.Equal(isNumber, store.TryGetNumberText("k", out var read));
        Assert.Equal(number, read);
        // An entry stored as an int is refused as well: the method reads texts, not whatever looks
        // like a number.
        Assert.False(store.TryGetNumberText("i", out _));
        Assert.False(store.TryGetNumberText("missing", out _));
    }
    /// <summary>
    /// Well-formed JSON around a string that is not valid Unicode: a lone half of a surrogate pair
    /// written as an escape, then raw bytes placed by Glue, with keys and values both covered.
    /// </summary>
    public static TheoryData<byte[]> UndecodableFiles => new()
    {
        Encoding.UTF8.GetBytes(Head + "[{\"key\":\"Name\",\"type\":\"string\",\"value\":\"\\ud83d\"}]}"),
        Encoding.UTF8.GetBytes(Head + "[{\"key\":\"\\udc00\",\"type\":\"int\",\"value\":\"1\"}]}"),
        Glue(Head + "[{\"key\":\"Name\",\"type\":\"string\",\"value\":\"A", [0xFF], "\"}]}"),
        Glue(Head + "[{\"key\":\"Na", [0xED, 0xA0, 0xBD], "\",\"type\":\"int\",\"value\":\"1\"}]}"),
    };

    /// <summary>
    /// Joins bytes instead of strings, because encoding a string as UTF-8 would replace the invalid
    /// part with a valid character.
    /// </summary>
    private static byte[] Glue(string before, byte[] bad, string after) => [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void AStringThatCannotBeDecodedMovesTheFileAsideAndTheStoreStartsFresh(byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);
        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.Equal(content, File.ReadAllBytes(store.MovedAsidePath!));
        // The log gives the particular reason, not just that the file is corrupt.
        Assert.True(_log.Contains("not valid Unicode", LogLevel.Error));
        store.SetInt("XP", 500);
        Assert.Equal(500, Open().GetInt("XP"));
    }

    [Fact]
    public void AFolderWhereTheFileOrItsTempFileBelongsIsMovedAsideAndWritesWorkAgain()
    {
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "inside.txt"), "someone's");
        // The temp name is blocked too; were it left so, the store would open but later writes
        // could not create their temp file.
        Directory.CreateDirectory(AtomicFileWriter.TempPathFor(PrefsPath));

        var store = Open();
        Assert.Equal(0, store.Count);
        Assert.Equal(PrefsPath + ".corrupt-1", store.MovedAsidePath);
        // The folder is moved with its contents, since they may belong to someone else.
        Assert.Equal("someone's", File.ReadAllText(Path.Combine(store.MovedAsidePath!, "inside.txt")));
        Assert.True(Directory.Exists(AtomicFileWriter.TempPathFor(PrefsPath) + ".corrupt-1"));
        // One error for each of the two folders moved.
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Error));

        store.SetString("Name", "Ana");
        Assert.Equal("Ana", Open().GetString("Name"));
    }

    [Fact]
    public void MutatedFilesAreReadOrRefusedButNeverThrowAnythingElse()
    {
        var store = Open();
        store.SetString("Name", "Ana \u00e9 \ud83d\ude00");
        store.SetString("Quote", "say \"hi\" \\ now\n");
        store.SetInt("XP", 500);
        store.SetFloat("MasterVolume", 0.75f);
        store.SetFloat("Odd", float.NaN);
        store.Save();
        var seed = File.ReadAllBytes(PrefsPath);
        var mutator = new Text.Mutator(20);

        // Counts the mutations that still read as a valid file.
        var read = 0;
        for (var i = 0; i < 3000; i++)
        {
            var bytes = mutator.Mutate(seed);
            // Just the format exception is caught, so any other kind escapes and fails the test.
            try
            {
                PreferencesFile.Read(bytes);
                read++;
            }
            catch (PreferencesFormatException)
            {
            }
        }

        // Both outcomes must occur: with 0 or 3000 reads the loop would have tested one side
        // alone.
        Assert.InRange(read, 1, 2999);

        // Through the store, on disk: a sample of them opens, and a refused file is kept as it was.
        for (var i = 0; i < 200; i++)
        {
            var bytes = mutator.Mutate(seed);
            File.WriteAllBytes(PrefsPath, bytes);
            var opened = Open();
            // A null path means the mutated file was accepted. A refused one must be kept
            // unchanged, and is then deleted to free its name for the next round.
            if (opened.MovedAsidePath is { } aside)
            {
                Assert.Equal(bytes, File.ReadAllBytes(aside));
                File.Delete(aside);
            }
        }
    }
}
