/*
 * Supplies the records that serialization tests save and load. Each class lists its fields once in
 * a Serialize method that passes them by ref, so the same calls write the fields when saving and
 * fill them when loading, and a name changed there changes the stored form. Item and PooledItem
 * also expose an id by which old and loaded elements are matched. Everything covers many stream
 * operations with filled and null fields, while Holder carries the collections for the merge
 * cases.
 */
using Core.Pooling;
using Core.Serialization;

namespace Quillmere.Foundation.Tests.Serialization;

/// <summary>
/// The numbers start at 1 and skip 2, so Dark is 3 and its number cannot be worked out from its
/// position.
/// </summary>
internal enum Shade
{
    Light = 1,
    Dark = 3,
}

internal sealed class Item : JsonSerializable.ISerializeIdentifiable, JsonSerializable.IDeletable
{
    public long id;
    public string? name;

    /// <summary>
    /// Gives an empty Item for a later Serialize call to fill; id stays 0 when the data names none.
    /// </summary>
    public Item()
    {
    }

    public Item(long id, string? name)
    {
        this.id = id;
        this.name = name;
    }

    /// <summary>
    /// Reads the live field, so it is 0 until an id has been set or loaded, and follows whatever
    /// Serialize puts there.
    /// </summary>
    public long SerializationID => id;

    public bool Deleted { get; private set; }

    public void Serialize(JsonSerializable.IStreamSerializer s)
    {
        s.Serialize("id", ref id);
        s.Serialize("name", ref name);
    }

    /// <summary>
    /// Only records the call, so that a test can see which old elements a load told of their
    /// removal.
    /// </summary>
    public void AfterDelete() => Deleted = true;

    /// <summary>
    /// A null name prints as nothing, so an item with id 3 and no name gives 3: and the expected
    /// strings of the merge tests rely on that.
    /// </summary>
    public override string ToString() => $"{id}:{name}";
}

internal sealed class PooledItem : ClassPool<PooledItem>, JsonSerializable.ISerializeIdentifiable
{
    public long id;
    public int n;

    public long SerializationID => id;

    public void Serialize(JsonSerializable.IStreamSerializer s)
    {
        s.Serialize("id", ref id);
        s.Serialize("n", ref n);
    }

    /// <summary>
    /// The pool hands the same object out again, so each field has to be reset here. One left out
    /// would carry its old value into the next use whenever the loaded data does not name it.
    /// </summary>
    public override void OnRecycle()
    {
        id = 0;
        n = 0;
    }
}

/// <summary>One field for every stream operation, plus the null cases each operation has.</summary>
internal sealed class Everything : JsonSerializable.ISerializable
{
    public IDictionary<string, object?>? extra;
    public IDictionary<string, object?>? noExtra;
    public bool flag;
    public int count;
    public long big;
    public string? text;
    public string? noText;
    public Item? inline;
    public Item? noInline;
    public List<Item>? items;
    public List<Item>? noItems;
    public List<string>? tags;
    public List<double>? ratios;
    public List<object?>? misc;
    public int[]? numbers;
    public Item[]? itemArray;
    public Dictionary<string, int>? scores;
    public Dictionary<string, Item>? byName;
    public Dictionary<string, List<string>>? groups;
    public Dictionary<string, int>? noScores;
    public LinkedList<PooledItem>? pooled;

    public static Everything Filled()
    {
        var pooledItem = PooledItem.Spawn();
        pooledItem.id = 7;
        pooledItem.n = 70;
        var pooled = new LinkedList<PooledItem>();
        // Links the element's own node. Adding the object itself would create a second node that
        // the pool does not know.
        pooled.AddLast(pooledItem.poolNode);
        // The fields whose names start with no are left out here and stay null. big is 2^53 + 1,
        // the smallest positive whole number a double cannot hold, so a detour through double
        // would change it. 1.0 / 3 comes back equal only if enough digits are written, and text
        // holds a quote that JSON must escape.
        return new Everything
        {
            extra = new Dictionary<string, object?> { ["k"] = "v" },
            flag = true,
            count = -3,
            big = 9007199254740993,
            text = "t\"é",
            inline = new Item(1, "in"),
            items = [new Item(1, "a"), new Item(2, "b")],
            tags = ["x", "y"],
            ratios = [0.5, 1.0 / 3],
            misc = [new DateTime(2026, 1, 15, 13, 5, 0, DateTimeKind.Utc), Shade.Dark, null],
            numbers = [1, 2],
            itemArray = [new Item(4, "four")],
            scores = new() { ["a"] = 1 },
            byName = new() { ["n"] = new Item(5, "five") },
            groups = new() { ["g"] = ["p", "q"] },
            pooled = pooled,
        };
    }

    public void Serialize(JsonSerializable.IStreamSerializer s)
    {
        s.Serialize("extra", ref extra);
        s.Serialize("noExtra", ref noExtra);
        s.Serialize("flag", ref flag);
        s.Serialize("count", ref count);
        s.Serialize("big", ref big);
        s.Serialize("text", ref text);
        s.Serialize("noText", ref noText);
        s.SerializeInline("inline", ref inline);
        s.SerializeInline("noInline", ref noInline);
        s.SerializeList("items", ref items);
        s.SerializeList("noItems", ref noItems);
        s.SerializeList("tags", ref tags);
        s.SerializeList("ratios", ref ratios);
        s.SerializeList("misc", ref misc);
        s.SerializeArray("numbers", ref numbers);
        s.SerializeArray("itemArray", ref itemArray);
        s.SerializeDictionary("scores", ref scores);
        s.SerializeDictionary("byName", ref byName);
        s.SerializeDictionary("groups", ref groups);
        s.SerializeDictionary("noScores", ref noScores);

        // The text stream does not write intrusive lists.
        if (s is not JsonSerializable.JsonSaveStream)
        {
            // Because this is skipped for the text stream, a new object loaded from its output has
            // a null pooled list, and a comparison with the saved object must allow for that.
            s.SerializeILL("pooled", ref pooled);
        }
    }
}

/// <summary>
/// A test sets the collections it needs and leaves the others null. A load still passes through all
/// the fields, so a tree that names just one of them also exercises the rest as absent names.
/// </summary>
internal sealed class Holder : JsonSerializable.ISerializable
{
    public List<Item>? items;
    public Dictionary<string, Item>? byName;
    public Dictionary<string, string>? labels;
    public LinkedList<PooledItem>? pooled;
    public Item[]? array;
    public int number;

    public void Serialize(JsonSerializable.IStreamSerializer s)
    {
        s.SerializeList("items", ref items);
        s.SerializeDictionary("byName", ref byName);
        s.SerializeDictionary("labels", ref labels);
        s.SerializeILL("pooled", ref pooled);
        s.SerializeArray("array", ref array);
        s.Serialize("number", ref number);
    }
}
