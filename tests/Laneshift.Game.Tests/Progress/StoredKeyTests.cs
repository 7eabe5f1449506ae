/*
 * Pins down the texts under which progress is stored and the moment a write reaches the file. One
 * group of tests covers the fixed key table and its typed accessors, another the keys composed
 * from a prefix and indices. The last group reopens the store file beside the running game to see
 * what has been saved: key table writes stay in memory until something flushes, while
 * PlayerPrefsManager writes flush at once and take pending ones along. Each test has a fresh
 * fixture, so no key carries over.
 */
using Laneshift.Game.Content;
using Laneshift.Engine.Storage;
using Laneshift.Game.Progress;
using static Laneshift.Game.Progress.PlayerprefbsKeys;

namespace Laneshift.Game.Tests.Progress;

public sealed class StoredKeyTests : IDisposable
{
    private readonly GameFixture _game = new(SceneIndex.FrontEnd, firstRun: true);

    public void Dispose() => _game.Dispose();

    private PreferenceStore Store => _game.Host.Prefs;

    /// <summary>
    /// The rows fix both number and text. Two keys, HighSCORE and CURRENTSCORE, share the text
    /// highScore, so the nine keys name eight stored values.
    /// </summary>
    [Theory]
    [InlineData(Key.PLAYER_CARS, 0, "PlayerCars")]
    [InlineData(Key.COLOR_INDEX, 1, "ColorIndex")]
    [InlineData(Key.WHEEL_INDEX, 2, "WheelIndex")]
    [InlineData(Key.DECAL_INDEX, 3, "DecalIndex")]
    [InlineData(Key.COIN, 4, "coin")]
    [InlineData(Key.HighSCORE, 5, "highScore")]
    [InlineData(Key.CURRENTSCORE, 6, "highScore")]
    [InlineData(Key.DESERTLOCK, 7, "desertlock")]
    [InlineData(Key.SNOWLOCK, 8, "snowlock")]
    public void EveryKey_maps_to_its_stored_text(Key key, int value, string text)
    {
        Assert.Equal(value, (int)key);
        Assert.Equal(text, Getkey(key));
        Assert.Equal(text, keyDictionary[key]);
        // The count catches a key added to the table without a row above.
        Assert.Equal(9, keyDictionary.Count);
    }

    [Fact]
    public void AnUnknownKeyValue_is_refused_clearly()
    {
        // A cast can make an enum value that has no member, so the lookup has to refuse it at run
        // time.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Getkey((Key)42));
        Assert.Contains("not a stored preference key", ex.Message);
    }

    [Fact]
    public void WritingCurrentScore_writes_the_high_score()
    {
        setInt(Key.CURRENTSCORE, 1234);
        Assert.Equal(1234, Store.GetInt("highScore"));
        Assert.Equal(1234, GetInt(Key.HighSCORE, 0));
    }

    [Fact]
    public void TypedAccessors_read_the_default_while_absent_then_the_stored_value()
    {
        Assert.Equal(0, GetInt(Key.COIN, 0));
        Assert.Equal(0, GetInt(Key.PLAYER_CARS, 0));
        // Checked after the reads, which shows that reading with a default does not create the
        // key.
        Assert.False(HasKey(Key.COIN));
        Assert.Equal("none", GetString(Key.DESERTLOCK, "none"));
        Assert.Equal(1.5f, GetFloat(Key.SNOWLOCK, 1.5f));

        setInt(Key.COIN, 40);
        setString(Key.DESERTLOCK, "x");
        setFloat(Key.SNOWLOCK, 2.5f);
        Assert.True(HasKey(Key.COIN));
        Assert.Equal(40, GetInt(Key.COIN, 0));
        Assert.Equal("x", GetString(Key.DESERTLOCK, "none"));
        Assert.Equal(2.5f, GetFloat(Key.SNOWLOCK, 0f));
        Assert.Equal(7, PlayerPrefsManager.getInt("absent", 7));
        Assert.Equal(7f, PlayerPrefsManager.getfloat("absent", 7f));
    }

    /// <summary>
    /// An item lock key takes the item index first, then the car index, with nothing between them:
    /// item 2 and car 5 give 25, item 10 and car 7 give 107.
    /// </summary>
    public static TheoryData<string, string> ComposedKeys => new()
    {
        { StoredKeys.CarLockedKey(0), "CarLocked_0" },
        { StoredKeys.UpgradeLockKey(12), "CustomLock_12" },
        { StoredKeys.UpgradeCounterKey(3), "counterCustom3" },
        { StoredKeys.UpgradeStatKey(CarStat.Speed, 0), "speed0" },
        { StoredKeys.UpgradeStatKey(CarStat.Break, 5), "break5" },
        { StoredKeys.UpgradeStatKey(CarStat.Handling, 10), "handling10" },
        { StoredKeys.ItemLockKey(ItemKind.Color, 2, 5), "Color_Lock_25" },
        { StoredKeys.ItemLockKey(ItemKind.Wheel, 0, 0), "Wheel_Lock_00" },
        { StoredKeys.ItemLockKey(ItemKind.Decal, 10, 7), "Decal_Lock_107" },
        { StoredKeys.CarColorKey(3), "Carcolor3" },
        { StoredKeys.CarWheelsKey(10), "Wheels10" },
        { StoredKeys.CarDecalKey(7), "decals7" },
    };

    [Theory]
    [MemberData(nameof(ComposedKeys))]
    public void ComposedKeys_are_prefix_and_decimal_indices(string composed, string expected) => Assert.Equal(expected, composed);

    /// <summary>
    /// With no separator, item 1 with car 11 and item 11 with car 1 both end in 111, so the pairs
    /// in a row address the same stored value.
    /// </summary>
    [Theory]
    [InlineData(ItemKind.Color, 1, 11, 11, 1, "Color_Lock_111")]
    [InlineData(ItemKind.Wheel, 2, 34, 23, 4, "Wheel_Lock_234")]
    [InlineData(ItemKind.Decal, 12, 3, 1, 23, "Decal_Lock_123")]
    public void TwoIndexPairs_can_share_one_lock_key_so_a_write_for_one_is_a_write_for_the_other(ItemKind kind, int item, int car, int otherItem, int otherCar, string key)
    {
        Assert.Equal(key, StoredKeys.ItemLockKey(kind, item, car));
        Assert.Equal(key, StoredKeys.ItemLockKey(kind, otherItem, otherCar));

        PlayerPrefsManager.setInt(StoredKeys.ItemLockKey(kind, item, car), 1);
        PlayerPrefsManager.setInt(StoredKeys.ItemLockKey(kind, otherItem, otherCar), 0);
        // The first pair was written as 1 and the default is 1 too, so a result of 0 can only come
        // from the write for the other pair.
        Assert.Equal(0, PlayerPrefsManager.getInt(StoredKeys.ItemLockKey(kind, item, car), 1));
    }

    [Fact]
    public void NegativeIndices_are_refused()
    {
        // Zero is the lowest index accepted, as the composed keys above show. For a pair, one
        // negative index is enough for a refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => StoredKeys.CarColorKey(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => StoredKeys.ItemLockKey(ItemKind.Color, 1, -2));
    }

    [Fact]
    public void PlayerPrefsManagerWrites_reach_the_file_at_once_key_table_writes_wait_for_the_next_save()
    {
        setInt(Key.COIN, 500);
        setInt(Key.PLAYER_CARS, 2);
        Assert.Equal(500, GetInt(Key.COIN, 0)); // seen at once
        // This store reads the file as a restart would, and is closed again before the game makes
        // its next write.
        using (var restarted = _game.OpenStoreFileAgain())
        {
            Assert.False(restarted.HasKey("coin"));
            Assert.False(restarted.HasKey("PlayerCars"));
        }

        PlayerPrefsManager.setInt(StoredKeys.CarLockedKey(1), 0);
        PlayerPrefsManager.setFloat(StoredKeys.UpgradeStatKey(CarStat.Speed, 1), 2.5f);
        using (var restarted = _game.OpenStoreFileAgain())
        {
            // The default of -1 tells a stored 0 from a key that is missing.
            Assert.Equal(0, restarted.GetInt("CarLocked_1", -1));
            Assert.Equal(2.5f, restarted.GetFloat("speed1", -1f));
            // The flushed write carried the pending ones with it.
            Assert.Equal(500, restarted.GetInt("coin"));
            Assert.Equal(2, restarted.GetInt("PlayerCars"));
        }
    }

    [Fact]
    public void PendingWrites_are_saved_when_the_game_closes()
    {
        setInt(Key.HighSCORE, 77);
        // The write above is still pending, so it is the closing of the host that brings 77 to the
        // file.
        _game.Host.Dispose();
        using var restarted = _game.OpenStoreFileAgain();
        Assert.Equal(77, restarted.GetInt("highScore"));
    }
}
