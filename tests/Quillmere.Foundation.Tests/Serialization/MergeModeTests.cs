/*
 * Checks what loading JSON into an object that already holds data does to that data, under
 * different ListMode values and for lists, dictionaries, arrays and intrusive linked lists. A test
 * fills a Holder, keeps references to the old elements, loads a JSON tree over it and compares
 * both contents and object identity, because the modes differ in whether an element is updated in
 * place or made anew. One test also plugs a factory into StreamFactoryService to decide which
 * elements are created.
 */
using Core.Serialization;
using static Core.Serialization.JsonSerializable;

namespace Quillmere.Foundation.Tests.Serialization;

public sealed class MergeModeTests : IDisposable
{
    private readonly FoundationScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>Makes only items whose name starts with "f:"; declines the others by answering null.</summary>
    private sealed class PickyFactory : ISerializableFactory
    {
        /// <summary>
        /// Claims each Item whatever its data. When TryCreate then answers null, the element is
        /// left out and not made in the default way.
        /// </summary>
        public bool CanCreate(Type type) => type == typeof(Item);

        public ISerializable? TryCreate(Type type, IDictionary<string, object?> data) =>
            data.TryGetValue("name", out object? name) && name is string text && text.StartsWith("f:", StringComparison.Ordinal) ? new Item() : null;
    }

    // Target "1:a,2:b" is the list before the load; the result marks with * the elements that are the very objects
    // from before, and "deleted" lists the ids told by AfterDelete.
    public static TheoryData<ListMode, string, string, string, string> ListCases => new()
    {
        { ListMode.kMerge, "1:a,2:b", "[{\"id\":2,\"name\":\"B\"},{\"id\":3,\"name\":\"c\"}]", "1:a*,2:B*,3:c", "" },
        { ListMode.kRead, "1:a,2:b", "[{\"id\":2,\"name\":\"B\"},{\"name\":\"new\"}]", "1:a*,2:B*,0:new", "" },
        { ListMode.kDelete, "1:a", "[{\"id\":1,\"name\":\"A\"}]", "1:A*", "" },
        { ListMode.kMerge, "1:a", "[{\"id\":9,\"partial\":true}]", "1:a*", "" },
        { ListMode.kMerge, "", "[{\"id\":1},{\"id\":2,\"partial\":1}]", "1:", "" },
        { ListMode.kReplace, "1:a,2:b", "[{\"id\":2,\"name\":\"b\"},{\"id\":1,\"name\":\"a\"}]", "2:b,1:a", "" },
        { ListMode.kSoftReplace, "1:a,2:b,3:c", "[{\"id\":3},{\"id\":1}]", "3:c*,1:a*", "2" },
        { ListMode.kSoftReplace, "1:a,2:b", "[{\"name\":\"new\"},{\"id\":2}]", "0:new,2:b*", "1" },
        { ListMode.kSoftReplace, "1:a,2:b", "[{\"id\":2},{\"id\":2},{\"id\":5,\"name\":\"e\"}]", "2:b*,5:e", "1" },
        { ListMode.kSoftReplace, "1:a", "[]", "", "1" },
        { ListMode.kSoftReplace, "", "[{\"id\":4,\"name\":\"d\"}]", "4:d", "" },
    };

    /// <summary>
    /// In the kMerge and kRead cases an element with a known id updates the old object in place,
    /// and others are appended. One marked partial can only update: id 9 has no match in 1:a and is
    /// dropped. kReplace makes new objects even for known ids and does not call AfterDelete.
    /// </summary>
    [Theory]
    [MemberData(nameof(ListCases))]
    public void Lists_load_by_mode(ListMode mode, string target, string source, string expected, string deleted)
    {
        // Kept apart from the holder's list, which the load may change. Contains compares
        // references here, as Item does not define its own equality, so the star really means the
        // same object.
        List<Item> before = Parse(target);
        var holder = new Holder { items = [.. before] };

        // With kSoftReplace the result follows the source order but reuses objects with matching
        // ids: 1:a,2:b,3:c loaded with ids 3 and 1 gives 3:c*,1:a*, and 2 is told of its removal.
        // An id repeated in the source appears once.
        Deserialize(holder, SerializationStreamTests.Tree("{\"items\":" + source + "}"), mode);

        Assert.Equal(expected, string.Join(",", holder.items.Select(i => i + (before.Contains(i) ? "*" : ""))));
        Assert.Equal(deleted, string.Join(",", before.Where(i => i.Deleted).Select(i => i.id)));
    }

    /// <summary>
    /// With the factory in place its answer is final: f:made is created in spite of its partial
    /// mark, and the declined element is dropped although it could be made without a factory. With
    /// no factory, partial keeps out an element that has no old one to update.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"id\":1,\"name\":\"f:made\",\"partial\":true}", "1:f:made")]
    [InlineData(true, "{\"id\":2,\"name\":\"declined\"}", "")]
    [InlineData(false, "{\"id\":3,\"name\":\"plain\",\"partial\":true}", "")]
    [InlineData(false, "{\"id\":4,\"name\":\"plain\"}", "4:plain")]
    public void Factories_decide_alone_over_elements_they_can_create(bool withFactory, string element, string expected)
    {
        var service = new StreamFactoryService();
        if (withFactory)
        {
            service.loadFactories.Add(new PickyFactory());
        }

        var holder = new Holder();
        using (LoadStream stream = service.CreateLoadStream(SerializationStreamTests.Tree("{\"items\":[" + element + "]}"), ListMode.kReplace))
        {
            holder.Serialize(stream);
        }

        Assert.Equal(expected, string.Join(",", holder.items!));
    }

    /// <summary>
    /// A value that is no object, such as 7, leaves the dictionary alone when merging but sets it
    /// to null when replacing. In the case where the name is absent, it stays as it was. Merging
    /// updates b in place, so it keeps its star, and adds c.
    /// </summary>
    [Theory]
    [InlineData(ListMode.kMerge, "{\"byName\":{\"b\":{\"id\":2,\"name\":\"B\"},\"c\":{\"id\":3}}}", "a=1:a*,b=2:B*,c=3:")]
    [InlineData(ListMode.kReplace, "{\"byName\":{\"b\":{\"id\":2,\"name\":\"B\"}}}", "b=2:B")]
    [InlineData(ListMode.kMerge, "{\"byName\":7}", "a=1:a*,b=2:b*")]
    [InlineData(ListMode.kReplace, "{\"byName\":7}", "<null>")]
    [InlineData(ListMode.kSoftReplace, "{\"other\":7}", "a=1:a*,b=2:b*")]
    public void Dictionaries_load_by_mode(ListMode mode, string source, string expected)
    {
        var a = new Item(1, "a");
        var b = new Item(2, "b");
        var holder = new Holder { byName = new() { ["a"] = a, ["b"] = b } };

        Deserialize(holder, SerializationStreamTests.Tree(source), mode);

        // Null is spelled out so that it cannot be mistaken for an empty dictionary, which would
        // give an empty string.
        string actual = holder.byName is null
            ? "<null>"
            : string.Join(",", holder.byName.Select(e => $"{e.Key}={e.Value}{(e.Value == a || e.Value == b ? "*" : "")}"));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void An_array_of_the_same_length_gets_new_elements_in_every_slot()
    {
        Item[] old = [new(1, "a"), new(2, "b"), new(3, "c")];
        // The references have to be copied, because the load writes into the same array object and
        // old itself then holds the new elements.
        Item[] oldElements = [.. old];
        var holder = new Holder { array = old };

        Deserialize(holder, SerializationStreamTests.Tree("{\"array\":[{\"id\":1},{\"id\":2},{\"id\":3}]}"), ListMode.kMerge);

        Assert.Same(old, holder.array);
        Assert.All(holder.array, (item, i) => Assert.NotSame(oldElements[i], item));
        Assert.Equal(new long[] { 1, 2, 3 }, holder.array.Select(i => i.id));
        // The source gives no names, so a null name shows that nothing was carried over from a, b
        // or c, even though the ids match and the mode is kMerge.
        Assert.All(holder.array, item => Assert.Null(item.name));
    }

    [Fact]
    public void Intrusive_lists_merge_by_id_in_place_and_other_modes_recycle_their_elements()
    {
        PooledItem first = PooledItem.Spawn();
        first.id = 1;
        first.n = 10;
        var holder = new Holder { pooled = new LinkedList<PooledItem>() };
        // The list links elements through their own poolNode, so an element is either in this list
        // or in the pool, not in both.
        holder.pooled.AddLast(first.poolNode);

        Deserialize(holder, SerializationStreamTests.Tree("{\"pooled\":[{\"id\":1,\"n\":11},{\"id\":2,\"n\":20}]}"), ListMode.kMerge);

        Assert.Same(first, holder.pooled.First!.Value);
        Assert.Equal("1:11,2:20", string.Join(",", holder.pooled.Select(p => $"{p.id}:{p.n}")));

        // The checks below hold only while first is not reused for the new element: its node would
        // then be back in the holder's list and its id would be 3.
        Deserialize(holder, SerializationStreamTests.Tree("{\"pooled\":[{\"id\":3,\"n\":30}]}"), ListMode.kReplace);

        Assert.Equal("3:30", string.Join(",", holder.pooled.Select(p => $"{p.id}:{p.n}")));
        Assert.NotSame(holder.pooled, first.poolNode.List);
        Assert.Equal(0, first.id); // recycled: OnRecycle cleared it
    }

    /// <summary>
    /// Turns 1:a,2:b into two items. Empty text is handled apart, because Split would still return
    /// one empty part and long.Parse would throw on it.
    /// </summary>
    private static List<Item> Parse(string items) =>
        items.Length == 0
            ? []
            : items.Split(',').Select(s => s.Split(':')).Select(p => new Item(long.Parse(p[0]), p[1])).ToList();
}
