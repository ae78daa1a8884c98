using System.Numerics;
using System.Text;
using Core.ConsoleCommands;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Core.Service;
using Managers;
using Quillmere.DevTools;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Immediate;
using Quillmere.Engine.UI.Look;
using Quillmere.Engine.UI.Text;

namespace Test;

/// <summary>
/// The on-screen console for testers: a panel with the output and a one-line input. It switches itself on once the
/// SDK account is known, only when forced or for an account with the console scope; then the back-quote key or a
/// three-finger swipe shows and hides it, and each submitted line runs as a command. The window that creates the
/// console service hosts the command table.
/// </summary>
public sealed class TFConsole2 : Component, IKeyInterceptor
{
    public const string ConsoleScope = "cli:console";

    /// <summary>Above every window, so typed keys go to the console while it shows.</summary>
    public const int KEY_PRIORITY = 20_000;

    private const float ReferenceWidth = 600;
    private const float ReferenceHeight = 800;
    private const float LineHeight = 22;
    private const float FontSize = 16;
    private const float BarHeight = 34;

    private readonly StringBuilder _output = new();
    private readonly ThreeFingerSwipe _swipe = new();
    private bool _createdService;
    private bool _switchingOn;
    private bool _backQuotePressed;
    private bool _submitPressed;
    private int _erasePresses;
    private EmojiViewer? _emojiViewer;

    /// <summary>Switches the console on for every account (a developer setting).</summary>
    public bool forceEnabled { get; init; }

    /// <summary>The signed-in SDK account once the facade is ready; by default waits for the app to start the SDK.</summary>
    public Func<Promise<User>>? AccountReady { get; init; }

    /// <summary>Shown with the panel: keeps taps from the app underneath.</summary>
    public SceneObject? Blocker { get; init; }

    /// <summary>The immediate-mode GUI the panel is drawn with; placed after the console so it draws this frame's state.</summary>
    public ImmediateGuiHost? Gui { get; set; }

    public bool isInitialized { get; private set; }

    public bool showNextTick { get; private set; }

    public bool isActive { get; private set; }

    /// <summary>Every logged line, each after a line end; never trimmed.</summary>
    public string txtOutput => _output.ToString();

    /// <summary>The input line as typed so far.</summary>
    public string txtInput { get; private set; } = string.Empty;

    public int KeyPriority => KEY_PRIORITY;

    private ConsoleCommandTable Table => ConsoleCommandTable.Current;

    public void Toggle()
    {
        Logger.Info("TT === Toggling Console " + (isActive ? "True" : "False"));
        if (isActive)
        {
            Hide();
        }
        else
        {
            showNextTick = true;
        }
    }

    public void Show() => showNextTick = true;

    public void DoShow()
    {
        Diagnostic("TWTT 00 INSIDE DO SHOW");
        isActive = true;
        txtInput = string.Empty;
        Blocker?.SetActive(true);
        RequestRedraw();
    }

    public void Hide()
    {
        // Counts as hidden first, so a line left in the input is dropped rather than run on losing focus.
        isActive = false;
        txtInput = string.Empty;
        Blocker?.SetActive(false);
        RequestRedraw();
    }

    /// <summary>Runs one typed line while the panel shows: split at blanks, first word the command.</summary>
    public void Execute(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!isActive)
        {
            return;
        }

        string[] parts = text.Split(' ');
        txtInput = string.Empty;
        string command = parts[0];
        string[] args = parts[1..];
        try
        {
            string? reply = ServiceManager.Resolve<TwickConsole>().Execute(command, args);
            if (reply is null)
            {
                return;
            }

            if (Table.TryFind(command, out ConsoleCommand found) && found.command.WindowOnly)
            {
                LogPrivate(reply, null);
            }
            else
            {
                Log(reply);
            }
        }
        catch (Exception e)
        {
            // A failing command gets no reply line; what failed goes to the log without the error's own text.
            Logger.Error("Console command failed: " + command + " (" + e.GetType().Name + ")");
        }
    }

    /// <summary>A line for the window and the application log.</summary>
    public void Log(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        Logger.Info(line);
        Append(line);
    }

    /// <summary>A line for the window; the application log gets <paramref name="logText"/>, or nothing.</summary>
    public void LogPrivate(string windowText, string? logText)
    {
        ArgumentNullException.ThrowIfNull(windowText);
        if (logText is not null)
        {
            Logger.Info(logText);
        }

        Append(windowText);
    }

    public string ExecuteCommand(string command, string[] args) => Table.ExecuteCommand(command, args, Log, line => Logger.Info(line));

    public void RegisterCommand(TwickConsoleCommandAttribute command, ConsoleCommandCallback callback) => Table.RegisterCommand(command, callback);

    public string OnHelp(string[] args) => Table.OnHelp(args, line => Logger.Info(line));

    public void InterceptKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!isInitialized)
        {
            return;
        }

        _backQuotePressed |= input.ConsumeKeyPress(Key.Grave);
        if (!isActive)
        {
            return;
        }

        // While the panel shows, every key is the console's.
        foreach (Key key in input.KeysPressed.ToArray())
        {
            _submitPressed |= key is Key.Enter or Key.KeypadEnter;
            _erasePresses += key == Key.Backspace ? 1 : 0;
            input.ConsumeKeyPress(key);
        }
    }

    protected override void Awake() => Hide();

    protected override void Start()
    {
        Gui?.Add(DrawPanel);
        Diagnostic("TWTT 00 ===============  Start Called");
        if (!ServiceManager.Exists<TwickConsole>())
        {
            Diagnostic("TWTT 00 ===============  Exists");
            ServiceManager.ProvideWithDefaultContainer(new TwickConsole());
            _createdService = true;
        }
    }

    protected override void Update()
    {
        if (!isInitialized)
        {
            TrySwitchOn();
            return;
        }

        if (showNextTick)
        {
            Diagnostic("TWTT 00 SHOWNEXTTICK");
            DoShow();
            showNextTick = false;
        }

        if (_backQuotePressed)
        {
            _backQuotePressed = false;
            _submitPressed = false;
            _erasePresses = 0;
            Diagnostic("TWTT 00 In Get Key Down");
            Toggle();
            return;
        }

        WatchSwipe();
        if (isActive)
        {
            EditInput();
        }

        _submitPressed = false;
        _erasePresses = 0;
    }

    private void TrySwitchOn()
    {
        if (_switchingOn)
        {
            return;
        }

        Promise<User>? account = AccountReady is { } ready ? ready() : DefaultAccount();
        if (account is null)
        {
            return;
        }

        _switchingOn = true;
        account.Then(SwitchOn).Error(e => Logger.Warning("The console stays off: the SDK did not start (" + e.GetType().Name + ")"));
    }

    // The app starts the SDK itself; the console waits for that rather than starting it first.
    private static Promise<User>? DefaultAccount() =>
        Tarnforge.IsRequested ? Tarnforge.Instance.Map(facade => facade.User) : null;

    private void SwitchOn(User user)
    {
        if (IsDestroyed)
        {
            return;
        }

        bool enabled = forceEnabled || user.HasScope(ConsoleScope);
        if (forceEnabled)
        {
            Diagnostic("TWTT 00 =============== ForceEnabled");
        }

        Diagnostic("TWTT 00 =============== - Enabled on Start  " + (enabled ? "True" : "False"));
        if (!enabled)
        {
            return;
        }

        if (!ServiceManager.Exists<TwickConsole>())
        {
            Diagnostic("TWTT 00 =============== - ERRROR!!!  NOT INITIALIZED");
            return;
        }

        TwickConsole console = ServiceManager.Resolve<TwickConsole>();
        Listen<OnConsoleLog>(h => console.OnLog += h, h => console.OnLog -= h, Log);
        Listen<OnConsolePrivateLog>(h => console.OnPrivateLog += h, h => console.OnPrivateLog -= h, LogPrivate);
        if (_createdService)
        {
            Listen<OnConsoleExecute>(h => console.OnExecute += h, h => console.OnExecute -= h, ExecuteCommand);
            Listen<OnCommandRegistered>(h => console.OnCommandRegistered += h, h => console.OnCommandRegistered -= h, RegisterCommand);
            console.LoadCommands();
        }

        isInitialized = true;
        Diagnostic("TWTT 00 =============== INITIALIZED");
    }

    private void WatchSwipe()
    {
        IReadOnlyList<Vector2> touches = ThreeFingerSwipe.ActiveTouches(Input);
        if (touches.Count > 0 && _swipe.Step(touches))
        {
            Diagnostic("TWTT 00 ===============  SUCCESS   Calling Toggle");
            Toggle();
        }
        else if (touches.Count == 0)
        {
            _swipe.Step(touches);
        }
    }

    private void EditInput()
    {
        string typed = Input.TypedText.Replace("`", string.Empty, StringComparison.Ordinal);
        string before = txtInput;
        if (typed.Length > 0 && !Input.IsControlDown)
        {
            txtInput += typed;
        }

        for (int i = 0; i < _erasePresses && txtInput.Length > 0; i++)
        {
            txtInput = txtInput[..^1];
        }

        if (txtInput != before)
        {
            RequestRedraw();
        }

        // Editing ends with Enter or a press outside the input; a non-empty line then runs.
        bool pressedOutside = Input.PointerEvents.Any(e => e.Kind == PointerEventKind.Down && !InputRect().Contains(e.Position));
        if ((_submitPressed || pressedOutside) && txtInput.Length > 0)
        {
            Execute(txtInput);
        }
    }

    private void Append(string line)
    {
        _output.Append('\n').Append(line);
        RequestRedraw();
    }

    private void Diagnostic(string line)
    {
        if (GameModel.DEBUG)
        {
            Logger.Info(ToString() + " " + line);
        }
    }

    // The same colour whatever the pointer does over it.
    private static GuiStyle Solid(Color color) => new() { Background = color, HoverBackground = color, PressedBackground = color, CornerRadius = 0 };

    /// <summary>The developer screens the console reaches: the emoji table, and in a developer build the JSON test.</summary>
    private void DrawTools(Gui gui, float width)
    {
        var style = new GuiStyle { FontSize = FontSize, Background = Theme.Palette.Sunken, HoverBackground = Theme.Palette.Sunken, PressedBackground = Theme.Palette.InkFaint, Alignment = TextAlignment.Center };
        if (gui.Button(new RectF(width - 140, 4, 132, BarHeight - 8), _emojiViewer is { IsOpen: true } ? "Close emoji" : "Emoji table", style))
        {
            ToggleEmojiViewer();
        }

        if (DeveloperBuild.Enabled && gui.Button(new RectF(width - 280, 4, 132, BarHeight - 8), "JSON test", style) && GameController.HasInstance)
        {
            Hide();
            GameController.Instance.LoadNewScene(DeveloperScenes.JSON_TEST_SCENE);
        }
    }

    private void ToggleEmojiViewer()
    {
        if (_emojiViewer is { IsOpen: true } open)
        {
            open.Close();
            _emojiViewer = null;
            return;
        }

        if (GameController.HasInstance && GameController.Instance.emojiMgr is { } emoji)
        {
            _emojiViewer = EmojiViewer.Open(emoji);
        }
        else
        {
            Log("The emoji table is not loaded yet.");
        }
    }

    private float Scale => MathF.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight);

    /// <summary>The input line's rectangle in window pixels.</summary>
    private RectF InputRect()
    {
        float s = Scale;
        float height = PanelHeight();
        return new RectF(0, (height - LineHeight - 8) * s, Screen.Width, (LineHeight + 8) * s);
    }

    private float PanelHeight() => MathF.Floor(Screen.Height / Scale * 0.6f);

    private void DrawPanel(Gui gui)
    {
        if (!isActive)
        {
            return;
        }

        float s = Scale;
        gui.Matrix = Matrix3x2.CreateScale(s);
        float width = Screen.Width / s;
        float height = PanelHeight();
        var text = new GuiStyle { FontSize = FontSize, TextColor = Theme.Palette.Ink };
        gui.Box(new RectF(0, 0, width, height), string.Empty, Solid(Theme.Palette.Surface));

        DrawTools(gui, width);

        // The newest lines that fit between the tools and the input, oldest at the top.
        string[] lines = txtOutput.Split('\n');
        int fit = Math.Max(1, (int)((height - BarHeight - LineHeight - 16) / LineHeight));
        int first = Math.Max(0, lines.Length - fit);
        for (int i = first; i < lines.Length; i++)
        {
            gui.Label(new RectF(8, BarHeight + 4 + ((i - first) * LineHeight), width - 16, LineHeight), lines[i].Replace("\t", "    ", StringComparison.Ordinal), text);
        }

        gui.Box(new RectF(0, height - LineHeight - 8, width, LineHeight + 8), string.Empty, Solid(Theme.Palette.Sunken));
        gui.Label(new RectF(8, height - LineHeight - 4, width - 16, LineHeight), "> " + txtInput + "_", text);
    }
}
