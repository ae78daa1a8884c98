/*
 * Exercises the serializer test screen through its buttons, and one round trip of an intrusive
 * list without any screen. A recorded click is carried out by the next host step, after which the
 * containers, the result text and the pool can be read. Item's pool is static and outlives a
 * single test, so its counts are compared with each other or with a lower bound, not with fixed
 * totals.
 */
using Core.Hosting;
using Core.Serialization;
using Quillmere.DevTools;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Immediate;

namespace Quillmere.Tests.DevTools;

/// <summary>The serializer test screen: its buttons run ten rounds each, and the containers and the pool end as they began.</summary>
public sealed class JsonTestScreenTests
{
    [Fact]
    public void Each_button_runs_ten_rounds_and_leaves_the_containers_empty_with_every_pooled_item_returned()
    {
        using var host = new HeadlessHost(PlatformServices.CreateInMemory(logger: new MemoryLogger()));
        using var attached = HostServices.Attach(host.Host);
        var gui = new RecordingGuiBackend();
        TestJsonSerializer screen = DeveloperScenes.BuildJsonTest(host.Host.Scenes.BaseScene, gui);
        host.Step();
        Assert.True(gui.Contains("Test List", GuiControlKind.Button));

        gui.Click("Test List");
        host.Step();
        Assert.Empty(screen.Runs.lc.items!);
        Assert.StartsWith("10 runs of the list: ", screen.LastResult, StringComparison.Ordinal);

        gui.Click("Test Intrusive List");
        host.Step();
        // Read after the first press and kept as the baseline for the second.
        int free = Item.FreeCount;
        Assert.Empty(screen.Runs.illCon.items!);
        // A lower bound, since the pool may already hold items from elsewhere.
        Assert.True(free >= JsonSerializerRuns.Records, "only " + free + " items went back to the pool");
        Assert.StartsWith("10 runs of the intrusive list: ", screen.LastResult, StringComparison.Ordinal);

        // A second press takes its items from the pool and returns them all: nothing leaks.
        gui.Click("Test Intrusive List");
        host.Step();
        Assert.Equal(free, Item.FreeCount);
    }

    [Fact]
    public void One_intrusive_round_loads_back_what_it_wrote_before_returning_it()
    {
        var runs = new JsonSerializerRuns(new Random(7));
        var written = new LinkedList<Item>();
        for (int i = 0; i < 3; i++)
        {
            Item item = Item.Spawn();
            item.mInt = i;
            item.mString = "blah";
            // The list takes the item's own poolNode instead of allocating a node, so an item can
            // be in only one such list at a time.
            written.AddLast(item.poolNode);
        }

        var tree = JsonSerializable.Serialize(new ILLContainer { items = written });
        var loaded = new ILLContainer();
        JsonSerializable.Deserialize(loaded, tree, JsonSerializable.ListMode.kReplace);
        // Distinct numbers show that the order survives the round trip as well as the values.
        Assert.Equal([0, 1, 2], loaded.items!.Select(i => i.mInt));
        Assert.All(loaded.items!, i => Assert.Equal("blah", i.mString));
        // Runs the class's own round, which must empty its container once the items are returned.
        runs.TestILL();
        Assert.Empty(runs.illCon.items!);
    }
}
