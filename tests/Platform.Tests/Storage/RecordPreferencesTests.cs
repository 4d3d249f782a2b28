/*
 * Checks that preferences survive in a key-to-bytes store. The tests share one in-memory store and
 * one log, and read back by building a second RecordPreferences over the same store, so an
 * assertion on that instance shows what was really persisted, not what the first held in memory.
 * The in-memory store accepts whatever it is given; a refused write is staged by putting the
 * earlier bytes back and then calling WriteFailed by hand, in that order.
 */
using System.Text;
using Platform.Scene;
using Platform.Storage;

namespace Platform.Tests.Storage;

/// <summary>Preferences in a record store (a browser's database), with a store that can hold bad bytes and run out of room.</summary>
public sealed class RecordPreferencesTests
{
    private readonly WorldLog _log = new();
    private readonly Records _records = new();

    private const string Key = RecordPreferences.DefaultKey;

    [Fact]
    public void EveryChangeReplacesTheRecordWholeAndAFreshStoreReadsItBack()
    {
        var store = new RecordPreferences(_records, _log);
        store.SetInt("Balcony Shot Brazil_score", 1250);
        store.SetString("name", "Ana");
        // Two changes give exactly two writes, so each setter writes at once and building a store
        // over an empty database writes nothing.
        Assert.Equal(2, _records.Writes);

        var again = new RecordPreferences(_records, _log);
        Assert.Equal(1250, again.GetInt("Balcony Shot Brazil_score"));
        Assert.Equal("Ana", again.GetString("name"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"format\":\"something else\",\"version\":1,\"entries\":[]}")]
    [InlineData("")]
    public void ACorruptRecordIsKeptAsideLoggedAndTheStoreStartsEmpty(string stored)
    {
        _records.Data[Key] = Encoding.UTF8.GetBytes(stored);
        // The first suffix is already taken, so the damaged record has to go to the next free one,
        // and the older copy must keep its bytes.
        _records.Data[Key + ".corrupt-1"] = [1, 2, 3];

        var store = new RecordPreferences(_records, _log);

        Assert.Equal(0, store.Count);
        Assert.Equal(Key + ".corrupt-2", store.MovedAsideKey);
        Assert.Equal(stored, Encoding.UTF8.GetString(_records.Data[Key + ".corrupt-2"]));
        Assert.Equal([1, 2, 3], _records.Data[Key + ".corrupt-1"]);
        // The damaged bytes are moved, not copied: the main key is gone until the next change
        // writes it again.
        Assert.False(_records.Data.ContainsKey(Key));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("corrupt", StringComparison.Ordinal) && e.Message.Contains(Key + ".corrupt-2", StringComparison.Ordinal));

        // the fresh store writes again, and the next start reads what it wrote
        store.SetInt("xp", 3);
        Assert.Equal(3, new RecordPreferences(_records, _log).GetInt("xp"));
    }

    [Fact]
    public void AStoreFullForAWriteDropsTheCopiesKeptAsideAndWritesTheLatestTableAgain()
    {
        _records.Data[Key + ".corrupt-1"] = new byte[100];
        // A bystander record: making room may remove copies whose key starts with the preferences
        // key, but not this one.
        _records.Data["other"] = [9];
        var store = new RecordPreferences(_records, _log);
        store.SetInt("score", 10);
        // The second write matters: it leaves the table with score 10 in Previous, ready to be put
        // back as the record a refused write left behind.
        store.SetInt("score", 20);

        // the database refused the last write for room: the record still holds the table before it
        _records.Data[Key] = _records.Previous!;
        store.WriteFailed(Key, full: true, "QuotaExceededError");

        Assert.False(_records.Data.ContainsKey(Key + ".corrupt-1"));
        Assert.True(_records.Data.ContainsKey("other"));
        // The record was set back to 10 above, so reading 20 shows that WriteFailed itself wrote
        // the in-memory table again once the copy was dropped.
        Assert.Equal(20, new RecordPreferences(_records, _log).GetInt("score"));
        Assert.Null(store.Failure);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("full", StringComparison.Ordinal));
    }

    [Fact]
    public void AWriteStillRefusedIsLoggedAndKeptAsTheFailureWhileTheGameGoesOnAndTheNextChangeTriesAgain()
    {
        var store = new RecordPreferences(_records, _log);
        store.SetInt("score", 10);
        store.SetInt("score", 20);
        _records.Data[Key] = _records.Previous!;

        // nothing to drop: the failure stands, the record keeps the last table written whole
        store.WriteFailed(Key, full: true, "QuotaExceededError");
        Assert.NotNull(store.Failure);
        // With no copy to drop there is no second write, so the record stays at 10 while the
        // running store still answers 20 from memory.
        Assert.Equal(10, new RecordPreferences(_records, _log).GetInt("score"));
        Assert.Equal(20, store.GetInt("score"));

        // The whole table goes out with each change, so an ordinary set is enough to bring the
        // record level again after a failure.
        store.SetInt("score", 30);
        Assert.Equal(30, new RecordPreferences(_records, _log).GetInt("score"));
    }

    [Fact]
    public void AFailedWriteOfAnotherRecordIsLoggedWithoutTouchingThePreferences()
    {
        var store = new RecordPreferences(_records, _log);
        store.SetInt("score", 10);
        store.WriteFailed("screenshot", full: false, "AbortError");
        // Failure speaks for the preferences record alone; a failure under another key reaches the
        // log and goes no further.
        Assert.Null(store.Failure);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("screenshot", StringComparison.Ordinal));
        Assert.Equal(10, new RecordPreferences(_records, _log).GetInt("score"));
    }

    /// <summary>Records in memory; remembers what each key held before its last write.</summary>
    private sealed class Records : IRecordStore
    {
        public Dictionary<string, byte[]> Data { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// One slot for the whole store, not one per key: the bytes that the most recently written
        /// key held before, or null if that key was new.
        /// </summary>
        public byte[]? Previous { get; private set; }

        public int Writes { get; private set; }

        public IReadOnlyCollection<string> Keys => Data.Keys;

        public byte[]? Read(string key) => Data.GetValueOrDefault(key);

        public void Write(string key, byte[] bytes)
        {
            // Must be read before the next line replaces the value, or the earlier bytes would be
            // lost.
            Previous = Data.GetValueOrDefault(key);
            Data[key] = bytes;
            Writes++;
        }

        public void Delete(string key) => Data.Remove(key);
    }
}
