/*
 * Runs the same checks against the in-memory and the file-backed preference store, so that either
 * can replace the other. The theory data carries only a kind name, and Create turns it into a
 * fresh store inside the test. Nothing here calls Save, so the checks cover the stores' live state
 * rather than what reaches the disk.
 */
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Tests.Platform;

/// <summary>The behaviour both stores share.</summary>
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly DataFolder _folder = DataFolder.CreateTemporary();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Stores => new() { "memory", "file" };

    private IKeyValueStore Create(string kind) => kind == "memory"
        ? new MemoryKeyValueStore()
        : FileKeyValueStore.InDataFolder(_folder, new MemoryLogger());

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_key_holds_one_type_at_a_time(string kind)
    {
        var store = Create(kind);

        store.SetInt("k", 5);
        store.SetString("k", "five");
        // Setting the string removed the int, so GetInt returns the caller's default of -1 instead
        // of 5.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("five", store.GetString("k"));

        store.SetInt("k", 6);
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(6, store.GetInt("k"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Has_delete_and_delete_all(string kind)
    {
        var store = Create(kind);
        store.SetInt("a", 1);
        // An empty string is a stored value, so HasKey must still report it.
        store.SetString("b", "");

        Assert.True(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        Assert.Equal(7, store.GetInt("c", 7));

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        store.DeleteAll();
        Assert.False(store.HasKey("b"));
    }

    public static TheoryData<string, string> StoresAndLoneSurrogates
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (string kind in new[] { "memory", "file" })
            {
                // The cases are a high half alone, a low half between letters, a high half before
                // a valid pair, and a high half at the end.
                foreach (string text in new[] { "\ud800", "a\udc00b", "\udbff\udbff\udfff", "end\ud83d" })
                {
                    data.Add(kind, text);
                }
            }

            return data;
        }
    }

    /// <summary>Such text has no UTF-8 form: stored, it would come back altered or not at all after a restart.</summary>
    [Theory]
    [MemberData(nameof(StoresAndLoneSurrogates), DisableDiscoveryEnumeration = true)] // serialising the cases would replace the lone surrogates
    public void Text_with_a_lone_surrogate_is_refused_as_a_key_or_a_string(string kind, string text)
    {
        var store = Create(kind);
        store.SetString("k", "before");

        Assert.Throws<ArgumentException>(() => store.SetString("k", text));
        Assert.Throws<ArgumentException>(() => store.SetString(text, "x"));
        Assert.Throws<ArgumentException>(() => store.SetInt(text, 1));

        // A refused call must leave the store as it was, including the key it tried to overwrite.
        Assert.Equal("before", store.GetString("k"));
        Assert.False(store.HasKey(text));
    }
}
