/*
 * Runs the same typed-key checks against the file store and the memory store, so that both behave
 * alike behind IPreferencesStore. Kinds feeds a name to the theories and Make turns it into a
 * store. A test disposes its store at the end where the store is disposable, and the temporary
 * folder goes afterwards in Dispose.
 */
using Crumbleworks.Engine.Platform;

namespace Crumbleworks.Engine.Tests.Platform;

/// <summary>The rules every store shares: a key holds one kind, other getters see the default.</summary>
public sealed class PreferencesStoreKindTests : IDisposable
{
    readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Any name but "file" gives the memory store, so a new entry in Kinds needs its own branch
    /// here, or it would test memory twice.
    /// </summary>
    IPreferencesStore Make(string kind) =>
        kind == "file" ? new FilePreferencesStore(_dir.Path) : new MemoryPreferencesStore();

    public static TheoryData<string> Kinds => new() { "file", "memory" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Getters_of_another_kind_return_their_default(string kind)
    {
        var store = Make(kind);
        store.SetString("s", "12");
        store.SetInt("i", 12);
        store.SetFloat("f", 12f);

        // Nothing is converted between kinds: the text "12" does not read as the int 12, nor the
        // int 12 as 12f, so the defaults come back.
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1f, store.GetFloat("s", -1f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal("d", store.GetString("f", "d"));
        Assert.Equal(-1, store.GetInt("missing", -1));
        Assert.True(store.HasKey("s"));
        Assert.False(store.HasKey("missing"));
        (store as IDisposable)?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Setting_another_kind_replaces_the_key(string kind)
    {
        var store = Make(kind);
        store.SetString("k", "text");
        store.SetInt("k", 5);

        Assert.Equal(5, store.GetInt("k"));
        Assert.Equal("none", store.GetString("k", "none"));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal(9, store.GetInt("k", 9));
        (store as IDisposable)?.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Null_keys_and_values_are_refused(string kind)
    {
        var store = Make(kind);
        Assert.Throws<ArgumentNullException>(() => store.SetString(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        // The refused null value must not leave its key behind.
        Assert.False(store.HasKey("k"));
        (store as IDisposable)?.Dispose();
    }
}
