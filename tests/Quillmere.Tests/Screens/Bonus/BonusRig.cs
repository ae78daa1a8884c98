using Components.Bonus;
using Managers;
using Mediators;
using Quillmere.Tests.Online;

namespace Quillmere.Tests.Screens.Bonus;

/// <summary>
/// The app against the real local publisher service with the shipped bonus catalogue, brought from the home
/// screen to the bonus screen by its tab once <see cref="AtHome"/> has set the status and the trail, and run until
/// the list has animated in.
/// </summary>
internal sealed class BonusRig : IDisposable
{
    /// <summary>Long enough for the first display step, the list's build, its animations and the blocker.</summary>
    public const double ShowSeconds = 2.5;

    public BonusRig(LocalPublisher service, Action<BonusRig>? atHome = null)
    {
        Home = new HomeRig(service);
        atHome?.Invoke(this);
        Home.OpenTab(Home.Bar.BonusBtn!, GameController.BONUS_SCENE);
        Settle();
    }

    public HomeRig Home { get; }

    public Quillmere.Tests.Support.AppRig App => Home.App;

    public GameController Controller => Home.Controller;

    public BonusPuzzleManager Manager => Controller.bonusPuzzleMgr!;

    public BonusSceneMediator Screen => App.Find<BonusSceneMediator>();

    public string Title => Screen.PanelTitleLabel!.Text;

    public IEnumerable<BonusCollectionComponent> Rows => Screen.Items.OfType<BonusCollectionComponent>();

    public IEnumerable<BonusPuzzleComponent> Tiles => Screen.Items.OfType<BonusPuzzleComponent>();

    public IEnumerable<string> Events => Home.Events;

    public BonusCollectionComponent Row(string collectionId) => Rows.Single(r => r.Listing!.CollectionId == collectionId);

    public static void StoreTrail(string trail) => LocalStorageManager.SetString(LocalStorageManager.PK_BONUS_NAV_BREADCRUMB, trail);

    public static string StoredTrail => LocalStorageManager.GetString(LocalStorageManager.PK_BONUS_NAV_BREADCRUMB, "");

    /// <summary>Taps an entry's card as a player does.</summary>
    public void Tap(BonusListItemComponent item) => App.Click(item.componentSprite!);

    public void Back()
    {
        App.Click(Screen.BackToButton!);
        Settle();
    }

    public void Settle() => App.Headless.Advance(ShowSeconds);

    /// <summary>Fills <paramref name="percent"/> of a puzzle's hundred letters.</summary>
    public void Fill(string puzzleId, int percent)
    {
        var progress = Manager.bonusPuzzleProgress.GetProgressForPuzzle(puzzleId);
        progress.SetNumberOfCellValues(100);
        for (int i = 0; i < percent; i++)
        {
            progress.SetCellValue(i, "A");
        }
    }

    /// <summary>Makes a puzzle the one being worked on, in its collection, as opening it does.</summary>
    public void WorkOn(string collectionId, string puzzleId)
    {
        Manager.CurrentPuzzleCollectionId = collectionId;
        Manager.CurrentPuzzleID = puzzleId;
    }

    public void Solve(string puzzleId) => Manager.bonusPuzzleStatus.SetPuzzleCompleted(puzzleId, true);

    /// <summary>Brings the balance to <paramref name="coins"/> through the service.</summary>
    public void SetCoins(int coins) => Home.SetCoins(coins);

    public void Dispose() => Home.Dispose();
}
