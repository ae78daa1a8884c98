using Crossword.Hints;
using Crossword.Solving;
using Managers;

namespace Mediators;

// The hooks the developer tools use on this screen: the typed reveal code and the developer fill.
public sealed partial class SolvingSceneMediator
{
    /// <summary>Typed as letters on the solving keyboard, it turns the reveal-ten hint into the developer fill.</summary>
    public const string REVEAL_DEBUG_CODE = "QUILLREVEALS";

    /// <summary>The last letter keys typed, oldest first; never more than the reveal code has letters.</summary>
    public List<string> revealDebugChars { get; } = [];

    bool IHintServices.RevealAll => Controller.settingsMgr?.revealAll ?? false;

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
