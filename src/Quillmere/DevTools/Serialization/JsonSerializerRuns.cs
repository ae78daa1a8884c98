namespace Core.Serialization;

/// <summary>
/// The serializer test's two runs over a thousand records: as a list, and as an intrusive list whose items come
/// from and go back to the pool. Between runs both containers are empty. Nothing is compared: the runs exercise
/// and measure serialization and pooling.
/// </summary>
public sealed class JsonSerializerRuns(Random random)
{
    public const int Records = 1000;

    public ListContainer lc { get; } = new();

    public ILLContainer illCon { get; } = new();

    public void TestList()
    {
        lc.items = new List<Item>(Records);
        for (int i = 0; i < Records; i++)
        {
            lc.items.Add(new Item { mInt = random.Next(0, 1000), mString = "blah" });
        }

        Dictionary<string, object?> tree = JsonSerializable.Serialize(lc);
        lc.items.Clear();
        JsonSerializable.Deserialize(lc, tree, JsonSerializable.ListMode.kReplace);
        lc.items?.Clear();
    }

    public void TestILL()
    {
        LinkedList<Item> items = illCon.items ??= new LinkedList<Item>();
        for (int i = 0; i < Records; i++)
        {
            Item item = Item.Spawn();
            item.mInt = random.Next(0, 1000);
            item.mString = "blah";
            items.AddFirst(item.poolNode);
        }

        Dictionary<string, object?> tree = JsonSerializable.Serialize(illCon);
        RecycleAll(items);
        JsonSerializable.Deserialize(illCon, tree, JsonSerializable.ListMode.kReplace);
        RecycleAll(illCon.items ?? items);
    }

    private static void RecycleAll(LinkedList<Item> items)
    {
        while (items.First is { } node)
        {
            items.RemoveFirst();
            node.Value.Recycle();
        }
    }
}
