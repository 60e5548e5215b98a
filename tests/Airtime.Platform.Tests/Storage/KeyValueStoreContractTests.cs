/*
 * Runs the same checks against the memory store and the SQLite store, so that a difference between
 * them fails a test. Each theory names the kind and gets an empty store from Make. SQLite stores
 * live in a temporary folder and are remembered in a list, so that Dispose can close them before
 * the folder goes.
 */
using Airtime.Platform.Engine;
using Airtime.Platform.Storage;

namespace Airtime.Platform.Tests.Storage;

/// <summary>Rules both stores must keep, so tests using the memory store stay truthful about the saved one.</summary>
public sealed class KeyValueStoreContractTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<IDisposable> _open = new();

    public void Dispose()
    {
        // Stores first: their database file lies in the folder that is deleted next.
        foreach (var d in _open)
        {
            d.Dispose();
        }

        _dir.Dispose();
    }

    /// <summary>
    /// Any name but "memory" gives the SQLite store. A second call in one test would open the same
    /// save.db again, whereas memory stores share nothing.
    /// </summary>
    private IKeyValueStore Make(string kind)
    {
        if (kind == "memory")
        {
            return new MemoryKeyValueStore();
        }

        var store = SqliteKeyValueStore.Open(_dir.File("save.db"), StoreTestSupport.NewLog().Log);
        _open.Add(store);
        return store;
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Absent_keys_read_as_zero_or_the_given_default(string kind)
    {
        var store = Make(kind);

        Assert.Equal(0, store.GetInt("Never"));
        Assert.Equal(7, store.GetInt("Never", 7));
        Assert.Equal(0f, store.GetFloat("Never"));
        Assert.Equal(string.Empty, store.GetString("Never"));

        // The default is for a missing key only, not for a stored zero.
        store.SetInt("Zero", 0);
        Assert.Equal(0, store.GetInt("Zero", 7));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Keys_are_case_sensitive_and_each_type_is_separate(string kind)
    {
        var store = Make(kind);
        store.SetInt("Coins", 1);
        store.SetInt("coins", 2);
        store.SetFloat("Coins", 2.5f);
        store.SetString("Coins", "many");
        // Overwrites the integer after the float and the text were stored under the same name;
        // neither may be lost.
        store.SetInt("Coins", 3);

        Assert.Equal(3, store.GetInt("Coins"));
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Equal(0, store.GetInt("COINS"));
        Assert.Equal(2.5f, store.GetFloat("Coins"));
        Assert.Equal("many", store.GetString("Coins"));
        // Only an integer was stored under "coins", so the other types read as absent; the 2 is
        // not converted.
        Assert.Equal(0f, store.GetFloat("coins"));
        Assert.Equal(string.Empty, store.GetString("coins"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Keys_with_quotes_and_sql_are_plain_keys(string kind)
    {
        // Quotes, a whole SQL statement, wildcards, the empty key, outer spaces and names that
        // look like query parameters.
        string[] keys =
        {
            "it's", "\"quoted\"", "x'); DROP TABLE kv; --", "%", "_", "a%", "", " spaced ", "$key", "?1",
        };
        var store = Make(kind);
        store.SetInt("Anchor", 99);
        for (int i = 0; i < keys.Length; i++)
        {
            // Values start at 1, so a lost key, which reads as 0, cannot pass for a stored one.
            // Reading begins only after all the writes, so keys that overwrote each other would
            // show.
            store.SetInt(keys[i], i + 1);
            store.SetString(keys[i], keys[i] + "!");
        }

        for (int i = 0; i < keys.Length; i++)
        {
            Assert.Equal(i + 1, store.GetInt(keys[i]));
            Assert.Equal(keys[i] + "!", store.GetString(keys[i]));
        }

        // Written before the odd keys, this one shows that none of them dropped the table or
        // changed another row.
        Assert.Equal(99, store.GetInt("Anchor"));
        Assert.Equal(0, store.GetInt("a")); // wildcards must not match anything
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void A_batch_keeps_all_its_writes_or_none_when_it_throws(string kind)
    {
        var store = Make(kind);
        store.SetInt("Coins", 100);

        store.Batch(() =>
        {
            store.SetInt("Coins", store.GetInt("Coins") + 500);
            store.Batch(() => store.SetInt("Wins", 1)); // a batch inside is part of this one
            Assert.Equal(600, store.GetInt("Coins")); // reads inside see the writes so far
        });
        Assert.Equal((600, 1), (store.GetInt("Coins"), store.GetInt("Wins")));

        // The exception must still reach the caller once the writes are undone.
        Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
        {
            store.SetInt("Coins", 1100);
            store.SetString("Car", "bought");
            throw new InvalidOperationException("stopped part way");
        }));
        // Coins returns to the 600 of the finished batch, not to the first 100, and Car reads as
        // if never written.
        Assert.Equal((600, ""), (store.GetInt("Coins"), store.GetString("Car")));

        // The store goes on as before afterwards.
        store.SetInt("Coins", 700);
        Assert.Equal(700, store.GetInt("Coins"));
    }
}
