/*
 * Holds the tests that any IKeyValueStore has to pass. A derived class supplies its store through
 * NewStore, and the test runner then runs the inherited tests once for that class. Each test asks
 * for one empty store and checks it through the interface alone.
 */
using Tock.Platform.Storage;

namespace Tock.Tests.Platform.Storage;

/// <summary>What every <see cref="IKeyValueStore"/> must do, run once per implementation.</summary>
public abstract class KeyValueStoreBehaviour
{
    /// <summary>
    /// The empty string matters here: it reads the same as an absent key, so HasKey is what tells
    /// them apart.
    /// </summary>
    public static TheoryData<string> Values => new()
    {
        "",
        "plain",
        "héllo ✓ 日本語 🎉",
        "quote \" backslash \\ newline \n tab \t nul \0",
        "{\"looks\": [\"like\", \"json\"]}",
        "<script>&amp;'</script>",
    };

    protected abstract IKeyValueStore NewStore();

    [Fact]
    public void AnAbsentKeyIsNotThereAndReadsAsEmpty()
    {
        var store = NewStore();

        Assert.False(store.HasKey("missing"));
        Assert.Equal("", store.GetString("missing"));
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void ASetValueReadsBackAndItsKeyIsThere(string value)
    {
        var store = NewStore();

        store.SetString("key", value);

        Assert.True(store.HasKey("key"));
        Assert.Equal(value, store.GetString("key"));
    }

    [Fact]
    public void SettingAgainReplacesAndKeysDifferingOnlyInCaseStayApart()
    {
        var store = NewStore();

        store.SetString("Best", "1");
        store.SetString("best", "2");
        store.SetString("Best", "3");

        Assert.Equal("3", store.GetString("Best"));
        Assert.Equal("2", store.GetString("best"));
        // A third spelling must be absent, which a case-insensitive lookup would get wrong.
        Assert.False(store.HasKey("BEST"));
    }
}
