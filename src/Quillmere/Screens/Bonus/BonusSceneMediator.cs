/*
 * Drives the bonus screen from entry to list. Init takes the manager and navigation bar, hooks up
 * the listeners and reopens the stored trail, while StartDisplay reveals the panel and fills the
 * top level if the trail is empty. Taps, Back and the toggle end in one of three Display methods,
 * which set CurrentView and pass ShowList a list of entry makers; BuildEntries then runs those
 * makers and animates the results. An unowned collection goes to PurchaseCollection instead. The
 * handlers share currentOriginCollection, showAllCollection and the trail, so these must be set
 * before a Display method is called.
 */
using System.Collections;
using System.Globalization;
using Components;
using Components.Bonus;
using Components.Windows;
using Managers;
using Managers.AchievementSystem;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Mediators;

/// <summary>
/// The bonus screen: the collections on sale or the player's own, a parent set's sub-collections, or a
/// collection's puzzle grid. Collections are bought with coins through the bonus buy window; a solved puzzle offers
/// review or a paid clear. Where the player was is kept as a trail, so the screen reopens there and Back walks it.
/// </summary>
public sealed partial class BonusSceneMediator : BaseSceneMediator
{
    public const string TITLE_MY_PUZZLES = "MY PUZZLES";
    public const string TITLE_ALL_PUZZLES = "ALL PUZZLES";
    public const string COIN_SPEND_BONUS_PUZZLE_UNLOCK = BonusPurchaseFlow.COIN_SPEND_BONUS_PUZZLE_UNLOCK;
    public const string BONUS_BUY_SET = BonusPurchaseFlow.BONUS_BUY_SET;
    public const string PUZZLE_LOAD_FAILED_FORMAT = "Oops...\nWe were unable to load\nbonus puzzle {0}.\nPlease try another puzzle.";

    /// <summary>
    /// Parsed once and reused for each failure message; the single argument is the puzzle ID.
    /// </summary>
    private static readonly System.Text.CompositeFormat _loadFailed = System.Text.CompositeFormat.Parse(PUZZLE_LOAD_FAILED_FORMAT);

    /// <summary>Seconds the input blocker stays up while a list animates in.</summary>
    public const float BLOCKER_SECONDS = 0.8f;

    /// <summary>The first entry's delay and the step between entries.</summary>
    public const float FIRST_ENTRY_DELAY = 0.3f;
    /// <summary>
    /// With a first delay of 0.3 and this step, the first three entries start at 0.3, 0.4 and 0.5
    /// seconds.
    /// </summary>
    public const float ENTRY_DELAY_STEP = 0.1f;

    /// <summary>
    /// Set on the first AddEventListeners call, so that a repeated call does not attach the
    /// handlers twice and make one tap act twice.
    /// </summary>
    private bool _listening;
    /// <summary>
    /// Kept so that ShowList can stop a list still being built before it starts the next, and so
    /// that IsDisplaying can tell whether one is running.
    /// </summary>
    private Routine? _display;
    /// <summary>
    /// The pending takedown of the input blocker; it is replaced, not added to, when a new delay is
    /// set.
    /// </summary>
    private Routine? _blockerRoutine;
    private readonly List<BonusListItemComponent> _items = [];

    public NavigationBarControl? NavBarControl { get; private set; }

    /// <summary>
    /// Null until Init, and still null afterwards if the controller has no bonus manager, which is
    /// why the methods test it before use.
    /// </summary>
    public BonusPuzzleManager? _BonusMgr { get; private set; }

    public NavBreadcrumbMediator? navBreadcrumb { get; private set; }

    public BonusClearReviewDisplay? BonusClearReviewWindowPopup { get; private set; }

    /// <summary>
    /// The collection last tapped or reopened from the trail. It is set before ownership is
    /// checked, so it may be one the player does not own yet.
    /// </summary>
    public CollectionListing? currentOriginCollection { get; private set; }

    public IReadOnlyList<string> currentCollectionsOfCollection { get; private set; } = [];

    public bool showAllCollection { get; private set; } = true;

    /// <summary>
    /// True until the toggle's first report has been swallowed by OnClickToggle; a report after
    /// that counts as the player's choice.
    /// </summary>
    public bool firstPass { get; private set; } = true;

    public bool isAnyOwned { get; private set; }

    /// <summary>
    /// Written just before PurchaseCollection and left alone when an owned collection opens, so it
    /// does not tell which view is on screen; CurrentView does.
    /// </summary>
    public bool isASubCollection { get; private set; }

    /// <summary>
    /// Worked out when a puzzle grid opens and read by OnOpenPuzzle when a tile is tapped.
    /// </summary>
    public bool isCurrentCollectionUnlocked { get; private set; }

    public float listItemWidthPercentage { get; private set; } = 1;

    /// <summary>
    /// Used twice: as the pause before the panel is revealed, and as the pause before entries are
    /// built on tablets and tall screens.
    /// </summary>
    public float WaitToDisplay { get; private set; } = 0.2f;

    /// <summary>Run after a successful purchase when set.</summary>
    public Action? ExitWindowAction
    {
        get => Purchase.ExitWindowAction;
        set => Purchase.ExitWindowAction = value;
    }

    /// <summary>The entries of the list shown, in order.</summary>
    public IReadOnlyList<BonusListItemComponent> Items => _items;

    /// <summary>The list is being built or animated in.</summary>
    public bool IsDisplaying => _display is { IsRunning: true } || (blocker?.ActiveSelf ?? false);

    /// <summary>Which of the three views is shown.</summary>
    public BonusView CurrentView { get; private set; } = BonusView.TopLevel;

    public enum BonusView
    {
        TopLevel,
        SubCollections,
        PuzzleGrid,
    }

    public override void InitScreen()
    {
        Init();
        Controller.NewSceneLoadedCallback();
    }

    /// <summary>
    /// The order matters here. The navigation bar is taken before AddEventListeners, which listens
    /// to it, and the trail object is made before CollectionDisplaySetup, which reads it. Without a
    /// manager the method stops after the layout, so no listeners are attached and no list is
    /// shown, though InitScreen still reports the scene as loaded.
    /// </summary>
    public void Init()
    {
        _BonusMgr = Controller.bonusPuzzleMgr;
        if (DebugLabel is { } debug)
        {
            debug.Text = _BonusMgr?.CurrentPuzzleID ?? "";
        }

        if (BonusClearReviewWindowPopup is { } popup)
        {
            OwnPopup(popup).Setup(TallScreenMode);
        }

        WaitToDisplay = 0.2f;
        NavBarControl = TakeNavBar(GameController.BONUS_SCENE);
        LayoutContent();
        if (_BonusMgr is not { } manager)
        {
            return;
        }

        // Set ahead of CollectionDisplaySetup, because a trail that ends at an unowned collection
        // goes straight to the purchase path.
        BonusSpendCoinsDisplay.CollectionSource = OfferFor;
        AddEventListeners();
        // The trail is given the manager's load, save and clear methods, so its storage stays with
        // the manager.
        navBreadcrumb = new NavBreadcrumbMediator(manager.LoadBreadcrumb, manager.SaveBreadcrumb, manager.ClearStoredBreadcrumb);
        CollectionDisplaySetup();
        StartRoutine(StartDisplay());
        AchievementManager.Instance.UpdateAllAchievementProgress();
        AchievementManager.Instance.PerformOneTimeIntroduction();
        UpdateCurrentCoins();
    }

    /// <summary>What the buy window shows of a collection: its listing and its whole discounted price.</summary>
    private BonusCollectionOffer? OfferFor(string collectionId)
    {
        // An ID the catalogue lacks yields no offer at all; the check comes first because the
        // listing and the price below are only meaningful for a known collection.
        if (Controller.bonusPuzzleMgr is not { } manager || manager.GetPuzzleCollection(collectionId) is null)
        {
            return null;
        }

        CollectionListing listing = manager.GetCollectionListing(collectionId);
        return new BonusCollectionOffer(listing.Title, listing.Description, listing.Image, listing.BurstDiscountPercent, manager.GetCollectionCost(collectionId, true, true));
    }

    /// <summary>
    /// Each control is optional and is skipped when the scene lacks it. Events are passed as a pair
    /// of add and remove actions, so that the same handler can be detached later.
    /// </summary>
    public void AddEventListeners()
    {
        if (_listening)
        {
            return;
        }

        _listening = true;
        if (BackToButton is { } back)
        {
            Listen(back.OnClick, OnBackButton);
        }

        if (NavBarControl is { } bar)
        {
            ListenToOtherTabs(bar, GameController.BONUS_SCENE);
        }

        if (ShowAllToggleButton is { } toggle)
        {
            Listen<Action<bool>>(h => toggle.ToggleChange += h, h => toggle.ToggleChange -= h, OnClickToggle);

            // The toggle's report of its initial state, which the first-pass flag is there to ignore.
            OnClickToggle(toggle.toggleButton?.Value ?? true);
        }

        if (BonusClearReviewWindowPopup is { } review)
        {
            Listen<Action>(h => review.ContinueFunctionAction += h, h => review.ContinueFunctionAction -= h, OnReviewPuzzle);
            Listen<Action>(h => review.ClearNowFunctionAction += h, h => review.ClearNowFunctionAction -= h, OnClearAndResetPuzzle);
        }

        if (CoinStoreButton is { } store)
        {
            Listen(store.OnClick, OnCoinStoreClick);
        }

        if (Controller.coinMgr is { } coins)
        {
            Listen<Action>(h => coins.CurrentCoinsUpdated += h, h => coins.CurrentCoinsUpdated -= h, UpdateCurrentCoins);
        }
    }

    /// <summary>Reads the stored trail and reopens its last view.</summary>
    public void CollectionDisplaySetup()
    {
        navBreadcrumb?.GetBreadcrumb();
        NavBackViaBreadcrumb();
    }

    /// <summary>Shows the screen; with an empty trail, the top level in the stored all-or-mine state.</summary>
    public IEnumerator StartDisplay()
    {
        // CollectionDisplaySetup has already run by now, so a reopened trail has begun its list
        // while the panel waits to be revealed.
        yield return Wait.Seconds(WaitToDisplay);
        if (_panel is { } panel)
        {
            panel.Alpha = 1;
        }

        if (_BonusMgr is not { } manager || navBreadcrumb is not { } trail)
        {
            yield break;
        }

        bool all = manager.AreAllCollectionsDisplayed;
        // A trail with entries has already chosen its view, so only an empty one needs the top
        // level drawn.
        if (trail.GetCount() == 0)
        {
            if (ShowAllToggleButton?.toggleButton is { } toggle && toggle.Value != all)
            {
                // No list is drawn directly on this path: moving the toggle leads to
                // OnClickToggle, which draws it. Calling DisplayCollections as well would build
                // the list twice.
                ShowAllToggleButton.SetValue(all);
            }
            else
            {
                showAllCollection = all;
                DisplayCollections();
            }
        }

        // Also reached when the trail has entries, so that the stored choice is in place although
        // no top-level list was drawn.
        showAllCollection = all;
    }

    public void UpdateCurrentCoins() => CoinBalance?.Show(Controller.CurrentCoins);

    public void HandleOnUnlockCollection(string collectionID)
    {
        Logger.Info("HandleOnUnlockCollection " + collectionID);
        _BonusMgr?.UnlockCollection(collectionID);
    }

    public void OnClickSound() => AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);

    private void OnBackButton()
    {
        OnGoBack();
        OnClickSound();
    }

    /// <summary>Reopens the trail's last entry: a parent set's sub-collections, or a collection.</summary>
    public void NavBackViaBreadcrumb()
    {
        if (navBreadcrumb is not { } trail || trail.GetCount() == 0 || _BonusMgr is not { } manager)
        {
            return;
        }

        NavBreadcrumbMediator.CollectionInfoData info = trail.GetCollectionInfo();

        // A trail naming a collection the catalogue no longer has would offer an empty listing for sale.
        if (manager.GetPuzzleCollection(info.collectionID) is null)
        {
            Logger.Warning("The bonus trail names " + info.collectionID + ", which the catalogue lacks; the screen starts at the top.");
            // The emptied trail is what tells the caller to show the top level: StartDisplay and
            // OnGoBack both test the count after this method has run.
            trail.ClearBreadcrumb();
            return;
        }

        CollectionListing listing = manager.GetCollectionListing(info.collectionID);
        // Reopening goes through the same handlers as a tap, so ownership is checked again and a
        // collection that is not owned leads to the purchase path rather than to its contents.
        if (info.IsSubCollection)
        {
            OnClickSubCollections(listing, [.. manager.allBonusPuzzleCollections.GetCollectionsShallow(info.collectionID)]);
        }
        else
        {
            OnClickCollectionName(listing);
        }
    }

    public void OnClickSubCollections(CollectionListing originCollection, string[] collectionsOfCollection)
    {
        ArgumentNullException.ThrowIfNull(originCollection);
        currentOriginCollection = originCollection;
        // Stored for later, since DisplayPurchaseSubCollection takes no arguments and reads the
        // parts from here; a null array becomes an empty list.
        currentCollectionsOfCollection = collectionsOfCollection ?? [];
        if (_BonusMgr?.IsCollectionUnlocked(originCollection.CollectionId) ?? false)
        {
            DisplayPurchaseSubCollection();
        }
        else
        {
            isASubCollection = true;
            PurchaseCollection();
        }
    }

    public void OnClickCollectionName(CollectionListing selectedCollectionListing)
    {
        ArgumentNullException.ThrowIfNull(selectedCollectionListing);
        currentOriginCollection = selectedCollectionListing;
        if (_BonusMgr?.IsCollectionUnlocked(selectedCollectionListing.CollectionId) ?? false)
        {
            DisplayPurchasedCollection();
        }
        else
        {
            isASubCollection = false;
            PurchaseCollection();
        }
    }

    /// <summary>The toggle: ignored once as it reports its initial state; then it switches the top level between all and mine.</summary>
    public void OnClickToggle(bool value)
    {
        if (firstPass)
        {
            firstPass = false;
            return;
        }

        showAllCollection = value;
        // The stored choice is written only when it differs, so a toggle being brought in line
        // with it does not write it again.
        if (_BonusMgr is { } manager && manager.AreAllCollectionsDisplayed != value)
        {
            manager.AreAllCollectionsDisplayed = value;
        }

        DisplayCollections();
    }

    /// <summary>Back: one step along the trail; at the top level the toggle returns with the stored state.</summary>
    public void OnGoBack()
    {
        if (navBreadcrumb is not { } trail || _BonusMgr is not { } manager)
        {
            return;
        }

        // The current view's entry is dropped first, so the entry now last is the view to return
        // to. With a set and then one of its parts on the trail, Back removes the part and reopens
        // the set.
        trail.RemoveBreadcrumb();
        NavBackViaBreadcrumb();
        // Counted after the reopening, because NavBackViaBreadcrumb may itself have cleared a
        // trail that names an unknown collection; that case also falls through to the top level.
        if (trail.GetCount() != 0)
        {
            return;
        }

        ShowAllToggleButton?.SceneObject.SetActive(true);
        bool all = manager.AreAllCollectionsDisplayed;
        // A toggle that already matches has no change to report, and a missing one cannot report,
        // so the list is drawn directly in both cases.
        if (ShowAllToggleButton?.toggleButton is not { } toggle || toggle.Value == all)
        {
            showAllCollection = all;
            DisplayCollections();
        }
        else
        {
            // Makes sure that the report caused by the next line is acted on and not swallowed as
            // the initial one, which would leave the old view in place.
            firstPass = false;
            ShowAllToggleButton.SetValue(all);
        }
    }

    // ---- The three lists ----

    /// <summary>The top level: all collections on sale, or the player's own.</summary>
    public void DisplayCollections()
    {
        if (_BonusMgr is not { } manager)
        {
            return;
        }

        CurrentView = BonusView.TopLevel;
        BackToButton?.SceneObject.SetActive(false);
        // Ownership is asked for afresh on each display, so the toggle appears once the player
        // owns something and stays hidden until then.
        isAnyOwned = manager.DoIOwnAnyCollections();
        string title = isAnyOwned && !showAllCollection ? TITLE_MY_PUZZLES : TITLE_ALL_PUZZLES;
        ShowAllToggleButton?.SceneObject.SetActive(isAnyOwned);
        List<CollectionListing> listings = showAllCollection ? manager.GetStorePuzzleCollections() : manager.GetMyPuzzleCollections();
        ShowList(title, columns: 1, RowsFor(listings));
    }

    /// <summary>A parent set's sub-collections.</summary>
    public void DisplayPurchaseSubCollection()
    {
        if (_BonusMgr is not { } manager || currentOriginCollection is not { } origin)
        {
            return;
        }

        // The flag stored with the ID decides which handler NavBackViaBreadcrumb uses when it
        // reopens this entry: true for a set's parts, false for a puzzle grid.
        navBreadcrumb?.AddBreadcrumb(origin.CollectionId, true);
        CurrentView = BonusView.SubCollections;
        BackToButton?.SceneObject.SetActive(true);
        ShowAllToggleButton?.SceneObject.SetActive(false);
        ShowList(origin.Title, columns: 1, RowsFor(manager.GetPuzzleSubCollection(currentCollectionsOfCollection)));
    }

    /// <summary>A collection's puzzle grid, three tiles a row.</summary>
    public void DisplayPurchasedCollection()
    {
        if (_BonusMgr is not { } manager || currentOriginCollection is not { } origin)
        {
            return;
        }

        navBreadcrumb?.AddBreadcrumb(origin.CollectionId, false);
        CurrentView = BonusView.PuzzleGrid;
        BackToButton?.SceneObject.SetActive(true);
        ShowAllToggleButton?.SceneObject.SetActive(false);
        manager.CurrentPuzzleCollectionId = origin.CollectionId;
        // A collection missing from the catalogue gives an empty grid, and the puzzle lookup is
        // not attempted for it.
        List<string> ids = manager.GetPuzzleCollection(origin.CollectionId) is null ? [] : manager.allBonusPuzzleCollections.GetPuzzleIDsShallow(origin.CollectionId);
        var makers = new List<Func<BonusListItemComponent>>();
        for (int i = 0; i < ids.Count; i++)
        {
            // Tiles are numbered from 1. The number and the ID are copied into locals of the loop
            // body because the maker runs after the loop has ended; capturing the loop counter
            // itself would give each tile its final value.
            int count = i + 1;
            string id = ids[i];
            makers.Add(() =>
            {
                BonusPuzzleComponent tile = BonusPuzzleComponent.Build(CollectionTable!, ENTRY_PANEL_DEPTH);
                tile.InitSetUp(count, manager, id, origin, TabletMode, TallScreenMode, TilePercentage);
                tile.Button!.OnClick.Add(() => OnOpenPuzzle(id, tile.PuzzleName));
                tile.Button.OnClick.Add(OnClickSound);
                return tile;
            });
        }

        // Must be settled before a tile can be tapped, as OnOpenPuzzle relies on it; the tiles are
        // only built later, by the routine that ShowList starts.
        isCurrentCollectionUnlocked = manager.IsCollectionUnlocked(origin.CollectionId);
        ShowList(origin.Title, columns: 3, makers);
    }

    private List<Func<BonusListItemComponent>> RowsFor(List<CollectionListing> listings)
    {
        // DisplayCollections and DisplayPurchaseSubCollection return early without a manager, so
        // it is present by the time they call this; a new caller has to make the same check.
        BonusPuzzleManager manager = _BonusMgr!;
        var makers = new List<Func<BonusListItemComponent>>();
        foreach (CollectionListing listing in listings)
        {
            // Building waits until BuildEntries calls the maker, which is after
            // listItemWidthPercentage has been measured; rows built here would use the previous
            // value.
            makers.Add(() =>
            {
                BonusCollectionComponent row = BonusCollectionComponent.Build(CollectionTable!, ENTRY_PANEL_DEPTH);
                row.InitSetUp(manager, listing, TabletMode, TallScreenMode, listItemWidthPercentage);
                string[] subs = [.. manager.allBonusPuzzleCollections.GetCollectionsShallow(listing.CollectionId)];
                row.Button!.OnClick.Add(OnClickSound);
                // A collection with parts opens as a list of them, and one without opens as a
                // puzzle grid.
                if (subs.Length > 0)
                {
                    row.Button.OnClick.Add(() => OnClickSubCollections(listing, subs));
                }
                else
                {
                    row.Button.OnClick.Add(() => OnClickCollectionName(listing));
                }

                return row;
            });
        }

        return makers;
    }

    /// <summary>Clears the list and builds the new one: each entry in turn, each animating in a step after the last.</summary>
    private void ShowList(string title, int columns, List<Func<BonusListItemComponent>> makers)
    {
        if (PanelTitleLabel is { } label)
        {
            label.Text = title;
        }

        // Set before LayoutContent, so that the layout is made for the new list's column count.
        _columns = columns;
        LayoutContent();
        PutUpBlocker(BLOCKER_SECONDS);
        ClearItemsFromTable();
        scrollView?.ResetPosition();
        // Without this, an earlier list that is still waiting to build would add its entries to
        // the one just cleared.
        StopRoutine(_display);
        _display = StartRoutine(BuildEntries(makers));
    }

    private IEnumerator BuildEntries(List<Func<BonusListItemComponent>> makers)
    {
        // Counts up once per entry, so that after the loop it stands one step past the last
        // entry's delay. Five entries start at 0.3 to 0.7 and leave it at 0.8.
        float currentDelay = FIRST_ENTRY_DELAY;
        if (TabletMode || TallScreenMode)
        {
            yield return Wait.Seconds(WaitToDisplay);
        }
        else
        {
            yield return null;
        }

        // Measured after the wait and before the first maker runs, since the collection rows read
        // it while they are set up.
        listItemWidthPercentage = GetViewWidthPercentage();
        foreach (Func<BonusListItemComponent> make in makers)
        {
            BonusListItemComponent entry = make();
            _items.Add(entry);
            if (GameModel.DEBUG)
            {
                Logger.Debug("Bonus entry " + entry.Title?.Text + ": " + entry.PuzzleAction?.Text);
            }

            ButtonAnimSequence(entry, currentDelay);
            currentDelay += ENTRY_DELAY_STEP;
        }

        Reposition();
        Logger.Info("Bonus screen shows " + (PanelTitleLabel?.Text ?? "") + ": " + _items.Count.ToString(CultureInfo.InvariantCulture) + " entries");
        const float ResetAfter = 0.2f;
        yield return Wait.Seconds(ResetAfter);
        ResetPosition();

        // The last entry has grown and settled once its delay and both stages are over; then the whole list stands.
        float lastEntryDone = currentDelay - ENTRY_DELAY_STEP + BonusListAnimHelper.GROW_SECONDS + BonusListAnimHelper.SETTLE_SECONDS;
        // The part already waited is subtracted. For five entries the last delay is 0.8 - 0.1 =
        // 0.7, so this waits 0.7 plus the grow and settle times, less 0.2. The lower bound of zero
        // keeps the wait from going negative.
        yield return Wait.Seconds(Math.Max(0, lastEntryDone - ResetAfter));
        Logger.Info("Bonus list shown: " + (PanelTitleLabel?.Text ?? ""));
    }

    /// <summary>The list's width over the entries' base width.</summary>
    public float GetViewWidthPercentage() => ListWidth / BonusListItemComponent.OriginalWidth;

    /// <summary>Fades and bounces an entry in after <paramref name="currentDelay"/>.</summary>
    public static void ButtonAnimSequence(BonusListItemComponent item, float currentDelay)
    {
        ArgumentNullException.ThrowIfNull(item);
        switch (item)
        {
            case BonusPuzzleComponent tile:
                // A completed tile fades in only to 0.6, so it looks dimmed beside unsolved ones,
                // while its border and icon are animated separately to full strength.
                if (tile.IsCompleted)
                {
                    if (tile.BlackBorder is { } border)
                    {
                        BonusListAnimHelper.AddAlphaAnimation(border, currentDelay, 1);
                    }

                    BonusListAnimHelper.AddAlphaAnimation(tile.SceneObject, currentDelay, 0.6f);
                }
                else
                {
                    BonusListAnimHelper.AddAlphaAnimation(tile.SceneObject, currentDelay, 1);
                }

                if (tile.ImageIcon is { } icon)
                {
                    BonusListAnimHelper.AddAlphaAnimation(icon.SceneObject, currentDelay, 1);
                }

                break;
            case BonusCollectionComponent row:
                if (row.Description is { } description)
                {
                    BonusListAnimHelper.AddAlphaAnimation(description.SceneObject, currentDelay, 1);
                }

                if (row.CoverImage is { } cover)
                {
                    BonusListAnimHelper.AddAlphaAnimation(cover.SceneObject, currentDelay, 1);
                }

                BonusListAnimHelper.AddAlphaAnimation(row.SceneObject, currentDelay, 1);
                break;
            default:
                HostServicesLog("ButtonAnimSequence - button type is incorrect");
                break;
        }

        // Shared by all entry kinds, including an unknown one, which is logged above and then
        // still scales in and shows its title.
        BonusListAnimHelper.AddScaleAnimation(item.SceneObject, currentDelay);
        if (item.Title is { } title)
        {
            BonusListAnimHelper.AddAlphaAnimation(title.SceneObject, currentDelay, 1);
        }
    }

    private static void HostServicesLog(string line)
    {
        if (GameModel.DEBUG)
        {
            Core.Hosting.HostServices.Logger.Debug(line);
        }
    }

    /// <summary>
    /// The scene objects are destroyed before the list forgets them, because _items is the list's
    /// own record of what it has built.
    /// </summary>
    public void ClearItemsFromTable()
    {
        foreach (BonusListItemComponent item in _items)
        {
            item.SceneObject.Destroy();
        }

        _items.Clear();
    }

    /// <summary>Shows the input blocker now and takes it down after <paramref name="delay"/> seconds.</summary>
    public void PutUpBlocker(float delay)
    {
        blocker?.SetActive(true);
        // Stops the earlier countdown, so that a list opened 0.5 seconds after another keeps its
        // blocker for the full 0.8 seconds and does not lose it after 0.3.
        StopRoutine(_blockerRoutine);
        _blockerRoutine = Invoke(() => HideBlocker(0), delay);
    }

    public void HideBlocker(float setDelay)
    {
        // A positive delay replaces the pending takedown with a new one, while zero or less hides
        // the blocker at once. PutUpBlocker's timer passes zero and so takes the immediate path.
        if (setDelay > 0)
        {
            StopRoutine(_blockerRoutine);
            _blockerRoutine = Invoke(() => blocker?.SetActive(false), setDelay);
            return;
        }

        blocker?.SetActive(false);
    }

    public void ResetPosition() => scrollView?.ResetPosition();
}
