using Quillmere.Engine;

namespace Core.Platform.SDK.Menus;

/// <summary>The base of every page of the account screens, shown and stacked by a <see cref="MenuManagementBehaviour"/>.</summary>
public abstract class MenuBase : Component
{
    /// <summary>The title shown in the controller's title label while this page is on top.</summary>
    public string Title { get; set; } = string.Empty;

    /// <summary>Shown over the page below instead of replacing it.</summary>
    public bool Float { get; set; }

    /// <summary>Destroyed when it leaves the history, rather than kept for the next visit. (Spelled so.)</summary>
    public bool DestoryOnLeave { get; set; }

    public event Action? OnOpen;

    public event Action? OnClosed;

    /// <summary>The controller that opened the page.</summary>
    public MenuManagementBehaviour? Manager { get; internal set; }

    public virtual void OnOpened()
    {
    }

    public virtual string GetTitleText() => Title;

    /// <summary>The page is on top again after the one above it left.</summary>
    public virtual void OnWentBack()
    {
    }

    internal void RaiseOpen()
    {
        OnOpened();
        OnOpen?.Invoke();
    }

    internal void RaiseClosed() => OnClosed?.Invoke();
}
