using Quillmere.Engine;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;

namespace Components;

/// <summary>
/// Picks one of three streak blocks of the results panel (phone, tablet portrait, tablet landscape), binds its
/// labels for the caller to write, and reveals it a moment after <see cref="Play"/>.
/// </summary>
public sealed class StreakComponentMediator : Component
{
    public SceneObject? PhoneStreak { get; init; }

    public SceneObject? TabletPortraitStreak { get; init; }

    public SceneObject? TabletLandscapeStreak { get; init; }

    public float DelayToEnable { get; set; } = 1;

    public Label? StreakDays { get; private set; }

    public Label? StreakText { get; private set; }

    public StreakComponent? streakComp { get; private set; }

    private Routine? _pending;

    /// <summary>The landscape flag matters only on a tablet.</summary>
    public void SetUp(bool isLandscape, bool isTablet)
    {
        SceneObject? chosen = !isTablet ? PhoneStreak : isLandscape ? TabletLandscapeStreak : TabletPortraitStreak;
        streakComp = chosen?.GetComponent<StreakComponent>();
        StreakDays = streakComp?.StreakNumLabel;
        StreakText = streakComp?.DayStreakLabel;
    }

    public void Play()
    {
        StopRoutine(_pending);
        _pending = Invoke(EnableStreakControl, DelayToEnable);
    }

    public void EnableStreakControl()
    {
        if (streakComp is { } streak)
        {
            streak.Show = true;
        }
    }

    protected override void Start()
    {
        PhoneStreak?.SetActive(false);
        TabletPortraitStreak?.SetActive(false);
        TabletLandscapeStreak?.SetActive(false);
    }
}
