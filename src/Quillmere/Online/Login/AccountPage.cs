using Quillmere.Engine.Platform;
using System.Numerics;
using Components.Windows;
using Core.Platform.SDK.Menus;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Components.TwickExtensions;

/// <summary>
/// A page of the account screens inside the login window: its rows (texts, fields, buttons) stacked under the
/// window's title on the window's card, which takes the page's height whenever the page comes on top.
/// </summary>
public abstract class AccountPage : MenuBase
{
    private readonly List<Func<WindowChrome.Row?>> _rows = [];

    protected AccountPage(TWLoginFlowWindowDisplay window)
    {
        Window = window;
    }

    protected TWLoginFlowWindowDisplay Window { get; }

    protected WindowChrome.Frame Frame => Window.Frame!;

    public override void OnOpened()
    {
        Arrange();
        Logger.Info("Account page shown: " + GetType().Name);
    }

    /// <summary>Enter while this page is on top (the window hands it on).</summary>
    public virtual void OnEnterKey()
    {
    }

    public override void OnWentBack()
    {
        Arrange();
        Logger.Info("Account page shown: " + GetType().Name);
    }

    /// <summary>Stacks the title and the page's shown rows on the card.</summary>
    public void Arrange()
    {
        var rows = new List<WindowChrome.Row>();
        if (Window.TitleLabel is { } title)
        {
            rows.Add(WindowChrome.Text(title));
        }

        foreach (var row in _rows)
        {
            if (row() is { } shown)
            {
                rows.Add(shown);
            }
        }

        WindowChrome.Stack(Frame, rows, Window.CloseXButton);
        Window.PlaceBackButton();
    }

    protected Label Text(string name, string text, float gap, float fontSize = Theme.Type.Body, Quillmere.Engine.Rendering.Color? color = null)
    {
        var label = SceneObject.CreateChild(name).AddComponent(new Label(Theme.Labels.Paragraph
            with { FontSize = fontSize, Color = color ?? Theme.Palette.InkMuted, LineSpacing = Theme.Type.BodyLineSpacing })
        {
            Text = text,
            Width = Frame.InnerWidth,
            Pivot = new Vector2(0.5f, 0),
            Depth = 4,
        });
        _rows.Add(() => label.SceneObject.ActiveSelf && label.Text.Length > 0 ? WindowChrome.Text(label, gap) : null);
        return label;
    }

    protected InputField Field(string name, string placeholder, float gap, bool password = false)
    {
        var field = SceneObject.CreateChild(name).AddComponent(new InputField
        {
            Placeholder = placeholder,
            Size = new Vector2(Frame.InnerWidth, Theme.Metrics.ControlHeight),
            Pivot = new Vector2(0.5f, 0),
            MaxLength = 254,
            Password = password,
            Depth = 5,
        });
        _rows.Add(() => field.SceneObject.ActiveSelf
            ? WindowChrome.Custom(field.Height, top => field.SceneObject.LocalPosition = new Vector2(0, top), gap)
            : null);
        return field;
    }

    protected Button Action(string name, string text, Theme.ControlLook look, float gap)
    {
        var button = ControlBuilder.Button(SceneObject, text, look, new Vector2(Frame.InnerWidth, Theme.Metrics.ControlHeight), depth: 5);
        button.SceneObject.Name = name;
        _rows.Add(() => button.SceneObject.ActiveSelf ? WindowChrome.Buttons(gap, button) : null);
        return button;
    }

    /// <summary>A page object under the controller's root, with its page component added last.</summary>
    protected static T Create<T>(SceneObject parent, string name, T page)
        where T : AccountPage
    {
        ArgumentNullException.ThrowIfNull(parent);
        return parent.CreateChild(name).AddComponent(page);
    }
}
