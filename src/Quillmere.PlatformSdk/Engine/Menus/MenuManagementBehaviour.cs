using Core.Hosting;
using Quillmere.Engine.Platform;
using Core.Platform.SDK.AccountManagement;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Signals;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Core.Platform.SDK.Menus;

/// <summary>
/// The controller of the account screens: a stack of pages under one root, the title of the top page, a back button
/// while there is a page to go back to, and the signals the host window binds (a user signed in, the screens opened
/// or closed, an e-mail found free, another provider's login asked for).
/// </summary>
public class MenuManagementBehaviour : TfSignalTower
{
    /// <summary>A history deeper than this is logged: pages are being pushed without ever going back.</summary>
    public const int SUSPICIOUS_DEPTH = 5;

    private readonly Stack<HistoryEntry> history = new();
    private readonly Dictionary<Type, MenuBase> kept = [];

    public MenuManagementBehaviour()
    {
        OnUserLoggedIn = new TfSignal<User>(this);
        OnToggleAccountManagement = new TfSignal<bool>(this);
        OnEmailIsAvailable = new TfSignal<string>(this);
        OnThirdPartyLoginAttempt = new TfSignal<ThirdPartyLoginPromise>(this);
    }

    /// <summary>The object every page is built under; hidden while no page is open.</summary>
    public SceneObject? Root { get; set; }

    public Label? Title { get; set; }

    public SceneObject? BackButton { get; set; }

    /// <summary>The page <see cref="Open"/> shows.</summary>
    public MenuTemplate? StartMenu { get; set; }

    public List<MenuTemplate> Menus { get; } = [];

    /// <summary>Set when every page has been closed; cleared once a page above the first is shown.</summary>
    public bool IsFirst { get; set; } = true;

    public TfSignal<User> OnUserLoggedIn { get; }

    public TfSignal<bool> OnToggleAccountManagement { get; }

    public TfSignal<string> OnEmailIsAvailable { get; }

    public TfSignal<ThirdPartyLoginPromise> OnThirdPartyLoginAttempt { get; }

    /// <summary>The pages open, the top one first.</summary>
    public IEnumerable<MenuBase> OpenPages => history.Select(e => e.Page);

    public MenuBase? Current => history.TryPeek(out var top) ? top.Page : null;

    /// <summary>Shows the start page (closing whatever was open) and tells the window the screens are open.</summary>
    public MenuBase Open()
    {
        var start = StartMenu ?? throw new InvalidOperationException("The menu controller has no start page.");
        PopAll();
        var page = Push(start, null);
        OnToggleAccountManagement.Invoke(true);
        return page;
    }

    /// <summary>
    /// Shows the page of type T: built on first use (or again after it was destroyed on leaving), pushed on the
    /// history and handed to <paramref name="creationCallback"/>.
    /// </summary>
    public T Show<T>(Action<T>? creationCallback = null)
        where T : MenuBase
    {
        return (T)Show(typeof(T), creationCallback is null ? null : page => creationCallback((T)page));
    }

    /// <summary>Shows the page of that type, as <see cref="Show{T}"/> does.</summary>
    public MenuBase Show(Type pageType, Action<MenuBase>? creationCallback = null)
    {
        ArgumentNullException.ThrowIfNull(pageType);
        var template = Menus.FirstOrDefault(m => m.PageType == pageType)
            ?? (StartMenu?.PageType == pageType ? StartMenu : null)
            ?? throw new InvalidOperationException("No page of type " + pageType.Name + " among the menus.");
        return Push(template, creationCallback);
    }

    /// <summary>Leaves the top page; with none left the screens close.</summary>
    public void GoBack()
    {
        if (history.Count <= 1)
        {
            CloseAll();
            OnToggleAccountManagement.Invoke(false);
            return;
        }

        Leave(history.Pop());
        ShowTop(wentBack: true);
    }

    /// <summary>Leaves pages until the start page is on top again (it is shown afresh when it had been left).</summary>
    public void GoBackToStart()
    {
        while (history.Count > 1)
        {
            Leave(history.Pop());
        }

        if (history.Count == 0 && StartMenu is { } start)
        {
            Push(start, null);
            return;
        }

        ShowTop(wentBack: true);
    }

    /// <summary>Closes every page of the history, hides the root and marks the next opening as the first.</summary>
    public void CloseAll()
    {
        PopAll();
        Root?.SetActive(false);
        IsFirst = true;
    }

    /// <summary>Closes the screens and tells the window they were closed.</summary>
    public void CloseAndNotify()
    {
        CloseAll();
        OnToggleAccountManagement.Invoke(false);
    }

    protected override void OnDestroy()
    {
        history.Clear();
        kept.Clear();
        base.OnDestroy();
    }

    private MenuBase Push(MenuTemplate template, Action<MenuBase>? creationCallback)
    {
        Root?.SetActive(true);
        var parent = Root ?? SceneObject;
        if (!kept.TryGetValue(template.PageType, out var page) || page.IsDestroyed)
        {
            page = template.Build(parent);
            kept[template.PageType] = page;
        }

        page.Manager = this;
        if (history.TryPeek(out var below) && !page.Float)
        {
            below.Page.SceneObject.SetActive(false);
        }

        history.Push(new HistoryEntry(template, page, creationCallback));
        if (history.Count > 1)
        {
            IsFirst = false;
        }

        if (history.Count > SUSPICIOUS_DEPTH)
        {
            HostServices.Logger.Warning("Account screens: " + history.Count + " pages deep");
        }

        creationCallback?.Invoke(page);
        ShowTop(wentBack: false);
        return page;
    }

    private void ShowTop(bool wentBack)
    {
        if (!history.TryPeek(out var top))
        {
            return;
        }

        top.Page.SceneObject.SetActive(true);
        if (Title is { } title)
        {
            title.Text = top.Page.GetTitleText();
        }

        BackButton?.SetActive(history.Count > 1);
        if (wentBack)
        {
            top.Page.OnWentBack();
        }
        else
        {
            top.Page.RaiseOpen();
        }
    }

    private void PopAll()
    {
        while (history.TryPop(out var entry))
        {
            Leave(entry);
        }
    }

    private void Leave(HistoryEntry entry)
    {
        var page = entry.Page;
        if (page.IsDestroyed)
        {
            return;
        }

        page.RaiseClosed();
        if (page.DestoryOnLeave)
        {
            kept.Remove(entry.Template.PageType);
            page.SceneObject.Destroy();
        }
        else if (!history.Any(e => ReferenceEquals(e.Page, page)))
        {
            page.SceneObject.SetActive(false);
        }
    }

    /// <summary>One open page: what it was made from, the page, and the callback it was shown with.</summary>
    private sealed record HistoryEntry(MenuTemplate Template, MenuBase Page, Action<MenuBase>? CreationCallback);
}
