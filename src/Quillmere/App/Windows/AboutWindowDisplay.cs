using System.Globalization;
using Components.Widgets;
using Core.Hosting;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Components.Windows;

/// <summary>
/// About and help: one label with links to share feedback, the credits of the fonts, emoji and sounds, the privacy
/// policy and terms that ship with the app, a support mail with the player's id, version and device facts filled
/// in, and the version. The text is built once, when the window first starts; every link opens through the host.
/// </summary>
public class AboutWindowDisplay : ClickingWindowPanel
{
    public const string LINE_BREAK = SupportMailLink.LINE_BREAK;
    public const string DOUBLE_LINE_BREAK = SupportMailLink.DOUBLE_LINE_BREAK;

    public const string PRIVACY_POLICY_FILE = "Legal/privacy-policy.html";
    public const string TERMS_OF_SERVICE_FILE = "Legal/terms-of-service.html";

    // The documents ship as local files; their paths mean nothing to a reader, so the link says what a tap does.
    private const string OPENS_IN_BROWSER = "Tap to read it in your browser.";

    private WindowChrome.Frame? _frame;
    private Label? _title;
    private float _arrangedTextHeight;

    public Button? Button_01 { get; private set; }

    public ClickableLinkTextComponent? HelpContentText { get; private set; }

    public string _HelpWindowText { get; private set; } = "";

    public Label? _HelpContentLabel { get; private set; }

    /// <summary>The support mail link of the "Need Help?" entry.</summary>
    public string HelpMailLink { get; private set; } = "";

    public static AboutWindowDisplay Build(SceneObject parent, string name = "AboutWindowPopup")
    {
        var window = new AboutWindowDisplay { WindowName = "AboutWindow" };
        var frame = WindowChrome.Build(parent, name, window);
        window._frame = frame;
        window._title = WindowChrome.Title(frame, "About Quillmere");
        var content = WindowChrome.Body(frame, "HelpContent", "", Theme.Type.Caption, Theme.Palette.Ink);
        content.Alignment = TextAlignment.Center;
        content.SceneObject.AddComponent(new WidgetCollider());
        window.HelpContentText = content.SceneObject.AddComponent(new ClickableLinkTextComponent());
        window._HelpContentLabel = content;
        window.Button_01 = WindowChrome.CloseButton(frame, "Button_01");
        frame.Root.SetActive(false);
        return window;
    }

    /// <summary>Where a file shipped in the app's resources opens from.</summary>
    public static string ResourceUrl(string relativePath) =>
        new Uri(Path.Combine(AppContext.BaseDirectory, "Resources", relativePath)).AbsoluteUri;

    public void Init()
    {
        var device = Host.Services.Device;
        string version = device.AppVersion + " Build " + device.BuildNumber.ToString(CultureInfo.InvariantCulture);
        AddEventListener();
        HelpMailLink = SupportMailLink.Build(
            ("User ID", IdentityManager.userId),
            ("App Version", version),
            ("Device Model", device.Model),
            ("OS", device.OperatingSystem),
            ("Memory", device.MemoryMegabytes.ToString(CultureInfo.InvariantCulture)),
            ("Screen Resolution", Screen.Width.ToString(CultureInfo.InvariantCulture) + " x " + Screen.Height.ToString(CultureInfo.InvariantCulture)));

        string year = HostServices.Now.Year.ToString(CultureInfo.InvariantCulture);
        string privacy = ResourceUrl(PRIVACY_POLICY_FILE);
        string terms = ResourceUrl(TERMS_OF_SERVICE_FILE);
        _HelpWindowText =
            "[url=" + GameModel.StorePageUrl + "][b]Having Fun?[/b]\n[b]Tap Here[/b] to share feedback.[/url]\n\n"
            + "[b]Credits[/b]\n"
            + "Puzzles and app \u00A9 " + year + " Merrowick Games.\n\n"
            + "Text set in Noto Sans (SIL Open Font License 1.1) and DejaVu Sans (Bitstream Vera licence); icons from Material Design icons (Apache License 2.0).\n\n"
            + "Emoji graphics: [url=https://github.com/jdecked/twemoji]Twemoji[/url], \u00A9 2014\u20132021 Twitter and 2022\u2013" + year + " Jason Sofonia and Justine De Caires, licensed under [url=https://creativecommons.org/licenses/by/4.0/]CC-BY 4.0[/url].\n\n"
            + "Sound effects synthesised for Quillmere, \u00A9 " + year + " Merrowick Games.\n\n"
            + "[url=" + privacy + "][b]Privacy Policy[/b]\n" + OPENS_IN_BROWSER + "[/url]\n\n"
            + "[url=" + terms + "][b]Terms of Service[/b]\n" + OPENS_IN_BROWSER + "[/url]\n\n"
            + "[url=" + HelpMailLink + "][b]Need Help?[/b]\nContact us at [b]" + Label.Escape(GameModel.SupportEmail) + "[/b] for further assistance.[/url] \n\n[b]Version[/b]\n"
            + Label.Escape(version);
        if (_HelpContentLabel is { } label)
        {
            label.Text = _HelpWindowText;
        }

        Arrange();
    }

    public void AddEventListener()
    {
        ListenClick(Button_01, OnExitWindowPanel);
        if (HelpContentText is { } links)
        {
            Listen<Action<string>>(h => links.SendLinkInfo += h, h => links.SendLinkInfo -= h, HandleSendLinkInfo);
        }
    }

    public void HandleSendLinkInfo(string url) => Host.Services.UrlOpener.Open(url);

    public void OnExitWindowPanel() => CloseWithClick();

    protected override void Start()
    {
        base.Start();
        Init();
        SetEnterKeyAction(OnExitWindowPanel);
    }

    /// <summary>
    /// A resize moves the text's readable floor and with it the text's height: the card follows it before the
    /// frame is drawn (asking for the layout lays the text out now).
    /// </summary>
    protected override void LateUpdate()
    {
        if (_HelpContentLabel is { } label && label.Layout.BoxSize.Y != _arrangedTextHeight)
        {
            Arrange();
        }
    }

    private void Arrange()
    {
        if (_frame is not { } frame || _title is null || _HelpContentLabel is null)
        {
            return;
        }

        _arrangedTextHeight = _HelpContentLabel.Layout.BoxSize.Y;
        WindowChrome.Stack(frame, [WindowChrome.Text(_title), WindowChrome.Text(_HelpContentLabel, Theme.Spacing.Large)], Button_01);
    }
}
