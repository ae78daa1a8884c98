using System.Numerics;
using Core.Hosting;
using Crossword.Hints;
using Crossword.Solving;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;
using Test.IMGUI;
using static Crossword.Puzzle;

namespace Mediators;

// The hooks the developer tools use on this screen: the typed reveal code and the developer fill.
public sealed partial class SolvingSceneMediator
{
    /// <summary>Typed as letters on the solving keyboard, it turns the reveal-ten hint into the developer fill.</summary>
    public const string REVEAL_DEBUG_CODE = "QUILLREVEALS";

    /// <summary>The last letter keys typed, oldest first; never more than the reveal code has letters.</summary>
    public List<string> revealDebugChars { get; } = [];

    bool IHintServices.RevealAll => Controller.settingsMgr?.revealAll ?? false;

    /// <summary>The cheat button of this screen, when the shell has a cheat window (developer builds only).</summary>
    public PuzzleCheatManager? CheatManager { get; private set; }

    private PuzzleCheatDisplayPane? _cheatPane;

    /// <summary>
    /// Only where the shell holds a cheat window: the hidden cheat button, the window's five actions and the typed
    /// reveal code. Elsewhere the screen has none of them.
    /// </summary>
    private void InitCheats(SolvingState state, GameController controller)
    {
        if (controller.PuzzleCheatGUI is not { IsDestroyed: false } pane)
        {
            return;
        }

        // On the cheat window's own layer, above the grid and the keyboard; it goes with this screen.
        SceneObject layer = pane.SceneObject;
        Button button = ControlBuilder.Button(layer, "Gem", Theme.Primary, new Vector2(CheatButtonWidth, CheatButtonHeight), depth: 20);
        button.SceneObject.Name = "CheatDebugButton";
        button.SceneObject.Layer = layer.Layer;
        foreach (SceneObject child in button.SceneObject.Children)
        {
            child.Layer = layer.Layer;
        }

        button.Target?.SetAnchor(layer, (1, -CheatButtonWidth - 8), (0.5f, -CheatButtonHeight / 2), (1, -8), (0.5f, CheatButtonHeight / 2));
        button.SceneObject.SetActive(false);
        CheatManager = SceneObject.AddComponent(new PuzzleCheatManager
        {
            CheatDebugButton = button,
            UpdateCheatChanges = HandleUpdateCheatChange,
            IsTodaysPuzzle = controller.currentType != CrosswordPuzzleType.Bonus && state.CurPuzzle.PuzzleID == HostServices.Now.Date.ToPuzzleID(),
            IsTablet = controller.IsSceneInTabletMode,
        });
        _cheatPane = pane;
        pane.Init(CheatManager);
        SetupTestEventHandlers();
        state.LetterKeyReceived += CheckDebug;
    }

    private const float CheatButtonWidth = 120;
    private const float CheatButtonHeight = 44;

    public void SetupTestEventHandlers() =>
        _cheatPane?.AddEvents(OnTestGUISolvePuzzle, OnTestGUISolveHalfPuzzle, OnTestGUIAlmostSolvePuzzle, OnSolveCurrentWord, OnNextWordDelay);

    public void TearDownTestEventHandlers() =>
        _cheatPane?.RemoveEvents(OnTestGUISolvePuzzle, OnTestGUISolveHalfPuzzle, OnTestGUIAlmostSolvePuzzle, OnSolveCurrentWord, OnNextWordDelay);

    public void OnTestGUISolvePuzzle() => CheatWith(all: true, almostAll: false, half: false);

    public void OnTestGUIAlmostSolvePuzzle() => CheatWith(all: false, almostAll: true, half: false);

    public void OnTestGUISolveHalfPuzzle() => CheatWith(all: false, almostAll: false, half: true);

    /// <summary>Reveals the selected word for nothing, unless it is already right.</summary>
    public void OnSolveCurrentWord()
    {
        Logger.Log(Quillmere.Engine.Platform.LogLevel.Debug, "OnSolveCurrentWord()");
        if (State is not { } state || Hints is not { } hints || state.IsCurrentWordCorrect())
        {
            return;
        }

        hints.lastHelper = HintFlow.LastHelperWindowOpened.revealWordHelper;
        Logger.Info("Cheat: reveal the selected word");
        Logger.Log(Quillmere.Engine.Platform.LogLevel.Debug, gridCells.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        hints.FirstPuzzleCheck();
        hints.AfterSpendingCoinsForRevealWord();
    }

    private void OnNextWordDelay() => State?.OnNextWordDelay();

    protected override void OnDestroy()
    {
        TearDownTestEventHandlers();
        base.OnDestroy();
    }

    /// <summary>Run as the cheat window opens: brings the end of game and the window's counters up to date.</summary>
    public void HandleUpdateCheatChange()
    {
        if (State is not { } state)
        {
            return;
        }

        if (!state.puzzleDone)
        {
            state.CheckEndGame();
        }

        if (CheatManager is { } manager)
        {
            manager.TotalWords = state.totalNumberOfWords;
            manager.TotalWordsCompleted = state.CompletedWordCount();
        }
    }

    private void CheatWith(bool all, bool almostAll, bool half)
    {
        Logger.Info("Cheat fill: " + (all ? "all" : almostAll ? "almost all" : "half"));
        if (Controller.settingsMgr is { } settings)
        {
            settings.revealAll = all;
            settings.revealAlmostAll = almostAll;
            settings.revealHalf = half;
        }

        ImplementPuzzleCheat();
    }

    /// <summary>
    /// Sees every letter key before it is written. Once the reveal code has been typed the reveal-all switch is on
    /// (the other two off) for the rest of the run, and keys are no longer kept.
    /// </summary>
    public void CheckDebug(string key)
    {
        SettingsManager? settings = Controller.settingsMgr;
        if (settings?.revealAll ?? false)
        {
            return;
        }

        if (CheckDebugWord(revealDebugChars, REVEAL_DEBUG_CODE, key) && settings is not null)
        {
            settings.revealAll = true;
            settings.revealAlmostAll = false;
            settings.revealHalf = false;
        }
    }

    /// <summary>Keeps <paramref name="key"/> as the newest of the last keys and answers whether they spell <paramref name="code"/>.</summary>
    public static bool CheckDebugWord(List<string> keys, string code, string key)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(code);
        while (keys.Count > 0 && keys.Count >= code.Length)
        {
            keys.RemoveAt(0);
        }

        keys.Add(key);
        return string.Concat(keys) == code;
    }

    /// <summary>
    /// The developer fill, as far as the first developer reveal switch that is set asks: hides the busy overlay,
    /// forgets the last hint, shows the balance and fills the grid; the end of game is checked a second later.
    /// </summary>
    public void ImplementPuzzleCheat()
    {
        if (State is not { } state)
        {
            return;
        }

        Windows?.HideBusyOverlay();
        if (Hints is { } hints)
        {
            hints.lastHelper = HintFlow.LastHelperWindowOpened.none;
        }

        if (state.HasEmptyLetterSquare)
        {
            UpdateCurrentCoins();
        }

        SettingsManager? settings = Controller.settingsMgr;
        state.DeveloperFill(
            settings?.revealAll ?? false ? DeveloperFillExtent.All
            : settings?.revealAlmostAll ?? false ? DeveloperFillExtent.AlmostAll
            : settings?.revealHalf ?? false ? DeveloperFillExtent.Half
            : DeveloperFillExtent.None);
    }
}
