using Quillmere.Engine;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Controls;

namespace Test.IMGUI;

/// <summary>
/// The solving screen's hidden cheat button: shown while the tester switch is on, it opens and closes the cheat
/// window, at most once every five seconds.
/// </summary>
public sealed class PuzzleCheatManager : Component
{
    public const float WaitForClick = 5;

    private static readonly RunLocal<bool> _enableCheatButton = new(RunLifetime.Run);
    private bool _attached;

    /// <summary>The tester switch, set from the test panel's puzzles tab; it lasts for the run.</summary>
    public static bool EnableCheatButton
    {
        get => _enableCheatButton.ValueOrDefault;
        set => _enableCheatButton.Value = value;
    }

    public int TotalWords { get; set; }

    public int TotalWordsCompleted { get; set; }

    public bool HideAdsPurchased { get; set; }

    public bool MiddleAdSeen { get; set; }

    public bool LastAdSeen { get; set; }

    public bool IsTodaysPuzzle { get; set; }

    public bool IsTablet { get; set; }

    public Button? CheatDebugButton { get; init; }

    /// <summary>Run when the window opens, so its counters are fresh.</summary>
    public Action? UpdateCheatChanges { get; set; }

    /// <summary>Set while clicks are locked after one was taken.</summary>
    public bool enableClick { get; private set; }

    protected override void Start() => CheckEnable();

    protected override void Update() => CheckEnable();

    public void CheckEnable()
    {
        if (CheatDebugButton is not { } button)
        {
            return;
        }

        if (EnableCheatButton)
        {
            button.SceneObject.SetActive(true);
            if (!_attached)
            {
                button.OnClick.Add(OnClickCheatButton);
                _attached = true;
            }
        }
        else if (_attached)
        {
            button.OnClick.Remove(OnClickCheatButton);
            _attached = false;
            button.SceneObject.SetActive(false);
        }
        else
        {
            button.SceneObject.SetActive(false);
        }
    }

    public void OnClickCheatButton()
    {
        if (enableClick || PuzzleCheatDisplayPane.Instance is not { } pane)
        {
            return;
        }

        enableClick = true;
        pane.TestingEnabled = !pane.TestingEnabled;
        Logger.Info(pane.TestingEnabled ? "Cheat window shown" : "Cheat window hidden");
        if (pane.TestingEnabled)
        {
            UpdateCheatChanges?.Invoke();
        }

        Invoke(() => enableClick = false, WaitForClick);
    }

    protected override void OnDestroy()
    {
        if (_attached && CheatDebugButton is { IsDestroyed: false } button)
        {
            button.OnClick.Remove(OnClickCheatButton);
        }

        // The button may sit outside this screen's objects (over them, on the cheat window's layer).
        if (CheatDebugButton is { SceneObject.IsDestroyed: false } owned)
        {
            owned.SceneObject.Destroy();
        }
    }
}
