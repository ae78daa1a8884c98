/*
 * Draws the cheat window over the solving screen and turns its buttons into events that the screen
 * handles. Init has to run first: it publishes the window through Instance, keeps the manager
 * whose counters are shown and registers OnGUI with the host. PuzzleCheatManager then finds the
 * window through Instance and flips TestingEnabled, which OnGUI checks on each pass. The screen
 * subscribes its five actions with AddEvents and takes them off again with RemoveEvents.
 */
using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Immediate;
using Quillmere.Engine.UI.Look;

namespace Test.IMGUI;

/// <summary>
/// The cheat window of the solving screen: the puzzle's counters and five actions, which the screen listens to while
/// it exists. The window belongs to the shell, so whether it shows carries over from one puzzle to the next.
/// </summary>
public sealed class PuzzleCheatDisplayPane : Component
{
    private static readonly RunLocal<PuzzleCheatDisplayPane?> _instance = new();

    /// <summary>
    /// The layout is written for 600 by 800 units, and the scale ratio maps those to the real
    /// screen.
    /// </summary>
    private readonly float _defaultWidth = 600;
    private readonly float _defaultHeight = 800;
    private readonly float buttonLeftMargin = 20;
    private float _minScaleRatio = 1;

    /// <summary>
    /// A destroyed window is reported as null, so callers need no check of their own.
    /// </summary>
    public static PuzzleCheatDisplayPane? Instance => _instance.ValueOrDefault is { IsDestroyed: false } pane ? pane : null;

    public GuiSkin cheatGUISkin { get; set; } = DeveloperGuiSkin.Compact;

    public GuiStyle style { get; } = DeveloperGuiSkin.Panel.Label with { FontSize = 35, TextColor = Theme.Palette.Paper };

    public PuzzleCheatManager? _puzzleCheatMgr { get; private set; }

    /// <summary>The touch blocker shown behind the window.</summary>
    public SceneObject? _windowBg { get; init; }

    public ImmediateGuiHost? Gui { get; init; }

    public bool TestingEnabled { get; set; }

    public RectF windowRect { get; private set; }

    public event Action? OnSolvePuzzle;

    public event Action? OnSolveHalfPuzzle;

    public event Action? OnAlmostSolvePuzzle;

    public event Action? SolveCurrentWord;

    public event Action? GetNextCurrentWord;

    /// <summary>Made ready for one solving screen, whose cheat button drives it.</summary>
    public void Init(PuzzleCheatManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _instance.Value = this;
        _puzzleCheatMgr = manager;
        _windowBg?.SetActive(false);
        _minScaleRatio = ScaleRatio();
        if (Gui is { } host)
        {
            // Init runs again for a later solving screen on the same window. Removing the handler
            // first leaves one registration, where a second would draw the window twice.
            host.Remove(OnGUI);
            host.Add(OnGUI);
        }
    }

    public void AddEvents(Action solvePuzzle, Action solveHalf, Action almostSolve, Action solveCurrentWord, Action nextWord)
    {
        OnSolvePuzzle += solvePuzzle;
        OnSolveHalfPuzzle += solveHalf;
        OnAlmostSolvePuzzle += almostSolve;
        SolveCurrentWord += solveCurrentWord;
        GetNextCurrentWord += nextWord;
    }

    /// <summary>
    /// Delegates are matched by target and method, so pass the same five that went to AddEvents;
    /// one that doesn't match stays subscribed.
    /// </summary>
    public void RemoveEvents(Action solvePuzzle, Action solveHalf, Action almostSolve, Action solveCurrentWord, Action nextWord)
    {
        OnSolvePuzzle -= solvePuzzle;
        OnSolveHalfPuzzle -= solveHalf;
        OnAlmostSolvePuzzle -= almostSolve;
        SolveCurrentWord -= solveCurrentWord;
        GetNextCurrentWord -= nextWord;
    }

    public void OnGUI(Gui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        // The touch blocker is hidden here too, as otherwise it would stay up after the window
        // closes.
        if (!TestingEnabled || !GameController.HasInstance)
        {
            _windowBg?.SetActive(false);
            return;
        }

        // The window can outlive the solving screen's manager. A destroyed one counts as none, and
        // the counters fall back to their defaults.
        PuzzleCheatManager? manager = _puzzleCheatMgr is { IsDestroyed: false } m ? m : null;
        bool today = manager?.IsTodaysPuzzle ?? false;
        _minScaleRatio = ScaleRatio();
        // Today's puzzle has three more lines about ads, hence the extra 100 units.
        float height = today ? 450 : 350;

        // In a short window (landscape) the usual place would leave the window's lower part off screen.
        float top = Math.Max(0, Math.Min(manager?.IsTablet ?? false ? 400 : 600, (Screen.Height / _minScaleRatio) - height));
        // At x 150 and 300 wide, the window is centred in the 600-unit layout. On a 1920 by 1080
        // screen the scale is 1.35, so 800 units are visible and a 350-unit window moves up from
        // 600 to 450.
        windowRect = new RectF(150, top, 300, height);
        gui.Skin = cheatGUISkin;
        gui.Matrix = Matrix3x2.CreateScale(_minScaleRatio);
        _windowBg?.SetActive(true);
        gui.Box(windowRect);
        gui.BeginArea(windowRect);
        gui.BeginVertical();
        gui.Space(25);
        gui.BeginHorizontal();
        gui.Space(buttonLeftMargin);
        if (gui.Button("Close", windowRect.Width - (2 * buttonLeftMargin)))
        {
            // The rest of the window is still drawn in this pass, which keeps the Begin and End
            // calls paired; the next pass hides it.
            TestingEnabled = false;
        }

        gui.EndHorizontal();
        gui.BeginHorizontal();
        gui.Space(buttonLeftMargin);
        gui.BeginVertical(windowRect.Width - (2 * buttonLeftMargin));
        gui.Space(10);
        int completed = manager?.TotalWordsCompleted ?? 0;
        gui.Label("Words Completed: " + (completed <= 0 ? "NA" : completed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of " + (manager?.TotalWords ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)), style: style with { FontSize = 20 });
        if (today && manager is not null)
        {
            gui.Space(5);
            gui.Label("Hide Ads Purchase: " + (manager.HideAdsPurchased ? "True" : "False"), style: style with { FontSize = 20 });
            gui.Space(5);
            gui.Label("Middle Ad was Seen: " + (manager.MiddleAdSeen ? "True" : "False"), style: style with { FontSize = 20 });
            gui.Space(5);
            gui.Label("Last Ad was Seen: " + (manager.LastAdSeen ? "True" : "False"), style: style with { FontSize = 20 });
        }

        gui.Space(10);
        Raise(gui, "Solve Selected Word", SolveCurrentWord);
        Raise(gui, "Get Next Word", GetNextCurrentWord);
        gui.Space(10);
        Raise(gui, "Solve Half of Puzzle", OnSolveHalfPuzzle);
        gui.Space(10);
        Raise(gui, "Almost Solve Puzzle", OnAlmostSolvePuzzle);
        gui.Space(10);
        Raise(gui, "Solve Puzzle", OnSolvePuzzle);
        gui.EndVertical();
        gui.Space(buttonLeftMargin);
        gui.EndHorizontal();
        gui.EndVertical();
        gui.EndArea();
    }

    protected override void OnDestroy()
    {
        Gui?.Remove(OnGUI);
        // Clears the shared reference only if it is still this window, so a newer one that has
        // called Init stays published.
        if (_instance.ValueOrDefault == this)
        {
            _instance.Value = null;
        }
    }

    /// <summary>
    /// Draws the button whether or not anyone listens; without handlers a click does nothing.
    /// </summary>
    private static void Raise(Gui gui, string label, Action? handlers)
    {
        if (gui.Button(label))
        {
            handlers?.Invoke();
        }
    }

    /// <summary>
    /// The smaller ratio lets the whole layout fit both ways. The floor of 0.01 keeps OnGUI from
    /// dividing by zero when the screen reports no size.
    /// </summary>
    private float ScaleRatio() => Math.Max(0.01f, Math.Min(Screen.Width / _defaultWidth, Screen.Height / _defaultHeight));
}
