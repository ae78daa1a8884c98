/*
 * Pins down how ArrayDict behaves as an ordered list of entries with dictionary access on top.
 * Keys may repeat when added unchecked, lookups take the first match, and reading a missing key
 * gives null instead of throwing.
 */
using System.Collections;
using Core.Serialization.SmallerJSON;

namespace Quillmere.Foundation.Tests.CompactJson;

public class ArrayDictTests
{
    [Fact]
    public void Add_updates_the_first_equal_key_and_lookups_find_the_first_of_repeated_keys()
    {
        var map = new ArrayDict();
        // AddUnchecked appends without looking for an equal key, so two entries exist. Add then
        // overwrites the first with 3, and the count stays 2.
        map.AddUnchecked("k", 1);
        map.AddUnchecked("k", 2);
        map.Add("k", 3);

        Assert.Equal(2, map.Count);
        Assert.Equal(3, map["k"]);
        Assert.Null(map["absent"]);
        Assert.False(map.TryGetValue("absent", out object? missing));
        Assert.Null(missing);
    }

    [Fact]
    public void Growth_keeps_every_entry_in_order()
    {
        var map = new ArrayDict();
        for (int i = 0; i < 40; i++)
        {
            map.Add("k" + i, i);
        }

        Assert.Equal(Enumerable.Range(0, 40).Select(i => "k" + i), map.Keys);
        Assert.Equal(Enumerable.Range(0, 40).Cast<object?>(), map.Select(e => e.Value));
    }

    [Fact]
    public void The_non_generic_interface_answers_null_for_non_text_keys_and_rejects_them_on_write()
    {
        IDictionary map = new ArrayDict { ["a"] = 1 };

        // A key that is not a string cannot be present, so reading answers null, while writing
        // casts the key and throws.
        Assert.Null(map[5]);
        Assert.Throws<InvalidCastException>(() => map[5] = 1);
        Assert.Equal(new object[] { "a" }, map.Keys.Cast<object>());
    }

    [Fact]
    public void Pair_operations_are_not_implemented()
    {
        ICollection<KeyValuePair<string, object?>> map = new ArrayDict { ["a"] = 1 };

        Assert.Throws<NotImplementedException>(() => map.Contains(new("a", 1)));
        Assert.Throws<NotImplementedException>(() => map.Remove(new("a", 1)));
        Assert.Throws<NotImplementedException>(() => map.CopyTo(new KeyValuePair<string, object?>[1], 0));
    }
}
