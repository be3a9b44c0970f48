/*
 * Runs the same expectations against a memory store, a file store, and a file store closed and
 * opened again between writing and reading. Each theory calls Create, writes, then calls Reread
 * and checks the store that returns. The two share _kind and _store, so Create must come first,
 * and a store obtained before Reread must not be used afterwards, since for FileReopened it has
 * been disposed.
 */
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Storage;

namespace Curbside.Platform.Tests.Storage;

/// <summary>What every store promises the game, in memory, in a file, and in a file opened again.</summary>
public sealed class ProgressStoreContractTests : IDisposable
{
    public enum Kind { Memory, File, FileReopened }

    private readonly TempFolder _folder = new();
    private readonly Log _log = new();
    /// <summary>
    /// The store now open, replaced by Reread, so that Dispose closes the current one.
    /// </summary>
    private IProgressStore? _store;
    private Kind _kind;

    public void Dispose()
    {
        // Closes the store before its folder is deleted, as an open database file can block the
        // deletion on Windows.
        _store?.Dispose();
        _folder.Dispose();
    }

    private IProgressStore Create(Kind kind)
    {
        _kind = kind;
        _store = kind == Kind.Memory ? new MemoryProgressStore() : ProgressStore.Open(_folder.Root, _log);
        return _store;
    }

    /// <summary>The store to read back from: the same one, or for a file a fresh open of it.</summary>
    private IProgressStore Reread()
    {
        // Memory and File read back from the live store; only FileReopened goes on to prove that
        // the values came from disk.
        if (_kind != Kind.FileReopened) return _store!;
        // The first store is closed before the second opens, so two are not open on the file at
        // once.
        _store!.Dispose();
        _store = ProgressStore.Open(_folder.Root, _log);
        // A fallback to memory would make the checks that follow say nothing about saving, so it
        // fails here.
        Assert.True(_store.IsPersistent);
        return _store;
    }

    public static TheoryData<Kind> Kinds => new() { Kind.Memory, Kind.File, Kind.FileReopened };

    /// <summary>
    /// Nearly every key has its own value, so a store that trimmed, folded case, cut at the nul or
    /// treated a key as SQL or a parameter would return a neighbour's value or none.
    /// </summary>
    private static readonly (string Key, int Value)[] Integers =
    [
        ("EarnedCoins", 0), ("LevelsUnlocked", 1), ("below zero", -1),
        ("max", int.MaxValue), ("min", int.MinValue),
        // Keys differing only in case, by a trailing digit, or by padding are different keys.
        ("Graphics", 1), ("graphics", 0), ("JetSki1", 11), ("JetSki10", 10), (" JetSki1 ", 12),
        ("'; DROP TABLE progress;--", 7), ("$key", 8), ("@value", 9), ("?1", 13), ("%_\\", 14),
        ("", 15), ("nul\0inside", 16), ("Grüße 東京 🚛", 17),
    ];

    /// <summary>
    /// Covers text that a careless store would change: a combining accent that normalising would
    /// merge, mixed line endings, an embedded nul, and 100,003 characters whose "end" shows up a
    /// cut.
    /// </summary>
    private static readonly (string Key, string Value)[] Strings =
    [
        ("M_time", "06/12/2019 18:32:00"), ("empty", ""),
        ("unicode", "Grüße, 東京, עברית, e\u0301, 🚛♻️"),
        ("quotes", "it's \"quoted\"'); DELETE FROM progress;--"),
        ("nul", "a\0b"), ("lines", "one\ntwo\r\nthree"),
        ("long", new string('x', 100_000) + "end"),
        ("'; DROP TABLE progress;--s", "'; DROP TABLE progress;--"),
    ];

    [Theory, MemberData(nameof(Kinds))]
    public void Values_read_back_exactly_as_written(Kind kind)
    {
        var store = Create(kind);
        foreach (var (key, value) in Integers) store.SetInt(key, value);
        foreach (var (key, value) in Strings) store.SetString(key, value);

        var reader = Reread();
        foreach (var (key, value) in Integers)
        {
            Assert.True(reader.HasKey(key), key);
            // The default is not among the values above, so a missing key cannot pass as a stored
            // one.
            Assert.Equal(value, reader.GetInt(key, -12345));
        }
        foreach (var (key, value) in Strings)
        {
            Assert.True(reader.HasKey(key), key);
            Assert.Equal(value, reader.GetString(key, "default"));
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Absent_keys_read_as_the_callers_default_and_stay_absent(Kind kind)
    {
        var store = Create(kind);
        store.SetInt("LevelNo", 4);

        Assert.Equal(0, store.GetInt("LevelsUnlocked"));
        Assert.Equal(1, store.GetInt("LevelsUnlocked", 1));
        Assert.Equal("", store.GetString("M_time"));
        Assert.Equal("12/06/2019", store.GetString("M_time", "12/06/2019"));

        // The reads above passed defaults such as 1 and "12/06/2019"; the keys must still be
        // absent, which shows that reading does not store the default.
        var reader = Reread();
        Assert.False(reader.HasKey("LevelsUnlocked"));
        Assert.False(reader.HasKey("M_time"));
        Assert.Equal(1, reader.GetInt("LevelsUnlocked", 1));
        Assert.Equal(4, reader.GetInt("LevelNo", 1));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_key_holds_one_kind_and_the_other_kind_reads_as_the_default(Kind kind)
    {
        var store = Create(kind);
        store.SetString("digits", "5");
        store.SetInt("number", 7);
        store.SetString("blank", "");

        var reader = Reread();
        Assert.Equal(-9, reader.GetInt("digits", -9));
        Assert.Equal("d", reader.GetString("number", "d"));
        // An empty string is a held value, not an absence: as an integer it gives the default 4,
        // as text it gives "" rather than "d", and HasKey is true.
        Assert.Equal(4, reader.GetInt("blank", 4));
        Assert.Equal("", reader.GetString("blank", "d"));
        Assert.True(reader.HasKey("digits") && reader.HasKey("number") && reader.HasKey("blank"));

        // Writing the other kind replaces the value rather than keeping both.
        reader.SetInt("digits", 3);
        reader.SetString("number", "x");
        // Rereads once more so the replaced kinds are also checked from disk; the variable must be
        // reassigned because the earlier reader may now be disposed.
        reader = Reread();
        Assert.Equal(3, reader.GetInt("digits", 0));
        Assert.Equal("d", reader.GetString("digits", "d"));
        Assert.Equal("x", reader.GetString("number", "d"));
        Assert.Equal(-1, reader.GetInt("number", -1));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void The_last_write_wins_even_when_it_repeats_an_earlier_value(Kind kind)
    {
        var store = Create(kind);
        for (int coins = 0; coins <= 500; coins += 100) store.SetInt("EarnedCoins", coins);
        store.SetInt("FirstTime", 1);
        store.SetInt("FirstTime", 0);
        // Goes 1, 0, 1: a store that skipped a value it had already seen would be left at 0.
        // M_time does the same with a, b, a.
        store.SetInt("FirstTime", 1);
        store.SetString("M_time", "a");
        store.SetString("M_time", "b");
        store.SetString("M_time", "a");

        var reader = Reread();
        Assert.Equal(500, reader.GetInt("EarnedCoins"));
        Assert.Equal(1, reader.GetInt("FirstTime"));
        Assert.Equal("a", reader.GetString("M_time"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_limited_key_reads_inside_its_range_while_the_stored_value_and_defaults_stay(Kind kind)
    {
        var store = Create(kind);
        store.SetInt("LevelsUnlocked", -3);
        store.SetInt("EarnedCoins", int.MinValue);
        store.SetInt("Unlimited", -3);
        store.SetString("Text", "5");

        var reader = Reread();
        // The limits are set once the values are already there, so they must act on reading: -3
        // reads as 1, and int.MinValue reads as 0.
        reader.Limit("LevelsUnlocked", 1, 10);
        reader.Limit("EarnedCoins", 0, int.MaxValue);
        reader.Limit("Absent", 1, 10);
        reader.Limit("Text", 1, 10);
        Assert.Equal(1, reader.GetInt("LevelsUnlocked", 1));
        Assert.Equal(0, reader.GetInt("EarnedCoins"));
        Assert.Equal(-3, reader.GetInt("Unlimited"));
        // An absent key (or one of the other kind) reads as the caller's default, in range or not.
        Assert.Equal(0, reader.GetInt("Absent", 0));
        Assert.Equal(-1, reader.GetInt("Text", -1));

        // Limits also hold for later writes: 12 reads as the upper bound 10, while 4, written
        // through a batch, is in range and reads as itself.
        reader.SetInt("LevelsUnlocked", 12);
        Assert.Equal(10, reader.GetInt("LevelsUnlocked", 1));
        reader.Write(new ProgressWrites().Int("LevelsUnlocked", 4));
        Assert.Equal(4, reader.GetInt("LevelsUnlocked", 1));
        // A lower bound above the upper one is refused with an exception.
        Assert.Throws<ArgumentException>(() => reader.Limit("Backwards", 5, 1));
    }
}
