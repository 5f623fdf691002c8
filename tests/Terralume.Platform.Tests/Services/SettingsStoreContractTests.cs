using Terralume.Platform.Services;

namespace Terralume.Platform.Tests.Services;

/// <summary>
/// The behaviour every <see cref="ISettingsStore"/> must share. An implementation's test class
/// derives from this and supplies <see cref="CreateStore"/>; xunit runs the inherited facts
/// against it, so the Desktop tests reuse the same cases for the SQLite store.
/// </summary>
public abstract class SettingsStoreContractTests : IDisposable
{
    private ISettingsStore? store;

    /// <summary>A new, empty store; called at most once per test.</summary>
    protected abstract ISettingsStore CreateStore();

    protected ISettingsStore Store => store ??= CreateStore();

    public virtual void Dispose()
    {
        (store as IDisposable)?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void MissingKeyReadsDefaultsAndIsAbsent()
    {
        Assert.Equal(0, Store.GetInt("missing"));
        Assert.Equal(0f, Store.GetFloat("missing"));
        Assert.Equal("", Store.GetString("missing"));
        Assert.False(Store.HasKey("missing"));
        Assert.Empty(Store.All());
    }

    public static TheoryData<int> Ints => new() { 0, 1, -1, -123456, int.MinValue, int.MaxValue };

    [Theory]
    [MemberData(nameof(Ints))]
    public void IntRoundTrips(int value)
    {
        Store.SetInt("n", value);
        Assert.Equal(value, Store.GetInt("n"));
        Assert.True(Store.HasKey("n"));
    }

    // Compared bit for bit: 0.1f must come back as the same 32-bit float, not a nearby double,
    // and -0f and NaN must survive too.
    public static TheoryData<float> Floats => new()
    {
        0.1f, -0.1f, 1f / 3f, 0f, -0f, float.Epsilon, float.MaxValue, float.MinValue,
        16777217f, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void FloatRoundTripsExactly(float value)
    {
        Store.SetFloat("f", value);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Store.GetFloat("f")));
    }

    public static TheoryData<string> Strings => new()
    {
        "plain", "Brachiosaurus 🦕 · Ä ö ß · 恐竜", "line\nbreak\ttab", "null\0inside", "'; DROP TABLE settings; --", new string('x', 10_000),
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void StringRoundTrips(string value)
    {
        Store.SetString("s", value);
        Assert.Equal(value, Store.GetString("s"));
    }

    [Fact]
    public void EmptyStringIsPresent()
    {
        Store.SetString("s", "");
        Assert.True(Store.HasKey("s"));
        Assert.Equal([new StoredSetting("s", SettingType.String, "")], Store.All());
    }

    [Fact]
    public void KeysAreOrdinal()
    {
        Store.SetInt("Key", 1);
        Store.SetInt("key", 2);
        Store.SetInt("KEY ", 3);
        Assert.Equal(1, Store.GetInt("Key"));
        Assert.Equal(2, Store.GetInt("key"));
        Assert.Equal(3, Store.GetInt("KEY "));
        Assert.False(Store.HasKey("KEY"));
    }

    [Fact]
    public void WritingAnotherTypeReplacesTheValue()
    {
        Store.SetInt("k", 7);
        Store.SetString("k", "seven");
        Assert.Equal("seven", Store.GetString("k"));
        Assert.Equal(0, Store.GetInt("k"));

        Store.SetFloat("k", 7.5f);
        Assert.Equal(7.5f, Store.GetFloat("k"));
        Assert.Equal("", Store.GetString("k"));
        Assert.Equal([new StoredSetting("k", SettingType.Float, 7.5f)], Store.All());
    }

    [Fact]
    public void ReadingWithAnotherTypeYieldsThatTypesDefault()
    {
        Store.SetInt("i", 42);
        Store.SetFloat("f", 4.2f);
        Store.SetString("s", "42");

        Assert.Equal(0f, Store.GetFloat("i"));
        Assert.Equal("", Store.GetString("i"));
        Assert.Equal(0, Store.GetInt("f"));
        Assert.Equal("", Store.GetString("f"));
        Assert.Equal(0, Store.GetInt("s"));
        Assert.Equal(0f, Store.GetFloat("s"));
        // The mismatched reads changed nothing.
        Assert.Equal(42, Store.GetInt("i"));
        Assert.Equal(4.2f, Store.GetFloat("f"));
        Assert.Equal("42", Store.GetString("s"));
    }

    [Fact]
    public void DeleteKeyRemovesOnlyThatKey()
    {
        Store.SetInt("a", 1);
        Store.SetString("b", "two");
        Store.DeleteKey("a");
        Store.DeleteKey("never-set");

        Assert.False(Store.HasKey("a"));
        Assert.Equal(0, Store.GetInt("a"));
        Assert.Equal("two", Store.GetString("b"));
    }

    [Fact]
    public void DeleteAllRemovesEverythingAndTheStoreStaysUsable()
    {
        Store.SetInt("a", 1);
        Store.SetFloat("b", 2f);
        Store.SetString("c", "3");
        Store.DeleteAll();

        Assert.Empty(Store.All());
        Assert.False(Store.HasKey("c"));
        Store.SetInt("a", 4);
        Assert.Equal(4, Store.GetInt("a"));
    }

    [Fact]
    public void AllListsEverySettingOrderedOrdinally()
    {
        // Ordinal (UTF-16) order differs from culture order ("a" < "B") and from UTF-8 byte
        // order (U+FF21 sorts before a surrogate pair in UTF-8, after it in UTF-16).
        Store.SetString("\uFF21", "fullwidth");
        Store.SetInt("b", 2);
        Store.SetFloat("B", 0.5f);
        Store.SetString("🦕", "dino");
        Store.SetInt("a", 1);
        Store.SetInt("ä", 3);

        StoredSetting[] expected =
        [
            new("B", SettingType.Float, 0.5f),
            new("a", SettingType.Int, 1),
            new("b", SettingType.Int, 2),
            new("ä", SettingType.Int, 3),
            new("🦕", SettingType.String, "dino"),
            new("\uFF21", SettingType.String, "fullwidth"),
        ];
        Assert.Equal(expected, Store.All());
    }

    [Fact]
    public async Task ConcurrentWritersLoseNothing()
    {
        const int perThread = 100;
        _ = Store; // created here, not raced by the writers
        // Dedicated threads so the two writers really overlap; a failed assert surfaces when awaited.
        var writers = Enumerable.Range(0, 2).Select(t => Task.Factory.StartNew(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                Store.SetInt($"t{t}-{i}", i);
                Assert.Equal(i, Store.GetInt($"t{t}-{i}"));
            }
        }, TaskCreationOptions.LongRunning)).ToArray();
        await Task.WhenAll(writers);

        var all = Store.All();
        Assert.Equal(2 * perThread, all.Count);
        for (var i = 0; i < perThread; i++)
        {
            Assert.Equal(i, Store.GetInt($"t0-{i}"));
            Assert.Equal(i, Store.GetInt($"t1-{i}"));
        }
    }
}

public sealed class MemorySettingsStoreTests : SettingsStoreContractTests
{
    protected override ISettingsStore CreateStore() => new MemorySettingsStore();
}
