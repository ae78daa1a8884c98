/*
 * Starts the app against a local publisher service and checks the bonus manager that start-up
 * leaves on the controller. Both tests take the same path: build an AppRig on the service's root,
 * start it, wait for the progress scene, then work through controller.bonusPuzzleMgr. The service
 * is one fixture shared by the tests of the class, while the HTTP client belongs to a single test
 * and is disposed after it.
 */
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.App;

/// <summary>The bonus manager as start-up makes it, against the real local publisher service and the shipped catalogue.</summary>
public sealed class BonusStartupTests : IClassFixture<LocalPublisher>, IDisposable
{
    private readonly LocalPublisher _service;
    private readonly SystemHttpClient _http = new();

    public BonusStartupTests(LocalPublisher service)
    {
        _service = service;
        // xUnit builds a new instance for each test, so this clears what the previous test left in
        // the shared service; the single-request check below depends on it.
        _service.Reset();
    }

    public void Dispose() => _http.Dispose();

    [Fact]
    public void Start_up_makes_the_bonus_manager_and_lists_all_collections_in_the_servers_order()
    {
        using var rig = new AppRig(_http, _service.Root);
        rig.Start();
        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", rig.Errors));

        GameController controller = rig.Controller;
        BonusPuzzleManager bonus = controller.bonusPuzzleMgr!;
        controller.currentType = CrosswordPuzzleType.Bonus;
        Assert.Same(bonus, controller.currentDataPuzzleMgr);
        // Exactly one request for the order may be made during start-up: a second fetch fails here
        // just as a missing one does.
        Assert.Single(_service.Requests(), r => r.Method == "GET" && r.Path.EndsWith("/bonussetsorder", StringComparison.Ordinal));

        List<string> order = [.. bonus.CurrentBonusSetsOrders!.BonusSetsOrder.Select(o => o.CollectionId)];
        Assert.NotEmpty(order);
        // The sequences are compared item by item, so the same collections in another order fail.
        Assert.Equal(order, bonus.GetStorePuzzleCollections().Select(l => l.CollectionId));
        Assert.Empty(bonus.GetMyPuzzleCollections());
        Assert.StartsWith("{\"BonusPuzzles\":", controller.GetBonusPuzzleStatusJson(), StringComparison.Ordinal);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_shipped_collection_once_bought_opens_its_first_puzzle_and_shows_its_grid_picture()
    {
        using var rig = new AppRig(_http, _service.Root);
        rig.Start();
        Assert.True(rig.WaitForScreen(GameController.PROGRESS_SCENE), string.Join(" | ", rig.Errors));
        BonusPuzzleManager bonus = rig.Controller.bonusPuzzleMgr!;
        string collection = bonus.GetStorePuzzleCollections().First(l => !bonus.IsASubCollection(l.CollectionId)).CollectionId;
        string first = bonus.GetFirstPuzzleForCollection(collection)!;

        bonus.UnlockCollection(collection);
        List<string> calls = [];
        // Both callbacks write to one list, so a failure, a double call or no call at all shows up
        // in the comparison. No frame is advanced before it, so the load must finish within the
        // call.
        bonus.LoadPuzzle(first, () => calls.Add("ok"), id => calls.Add("fail " + id));

        Assert.Equal(["ok"], calls);
        Assert.Equal(first, bonus.activePuzzle!.PuzzleID);
        Assert.True(bonus.IsPuzzleUnlocked(first));
        Assert.Equal(0, bonus.GetCollectionCost(collection, true, false));
        Assert.NotNull(bonus.LoadSpriteForPuzzle(first));
        Assert.Equal([collection], bonus.GetMyPuzzleCollections().Select(l => l.CollectionId));
    }
}
