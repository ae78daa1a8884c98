using System.Collections;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;

namespace Components;

/// <summary>
/// The scores screen's theme panel: one weekday theme at a time (its picture, solves and best time), turned to the
/// next every <see cref="RotationPauseTime"/> seconds by its slide effect, whose midpoint swaps the texts while the
/// panel is out of view. A swipe (back or forward) turns it by hand and breaks the automatic chain until the swipe
/// ends. The swipe detector is the calendar's; until a screen gives one, <see cref="IsSwiping"/> stays false.
/// </summary>
public sealed class ThemeStatusControl : Component
{
    public const float POST_CHANGE_DELAY = 0.1f;
    public const float START_DELAY = 0.5f;
    public const float DISPLAY_DELAY = 0.25f;
    public const float TABLET_TOP_ANCHOR = 0.3020833f;
    public const float MAX_OFFSET_ANIMATION_X_END = 65;
    public const int MAX_TEXT_LENGTH = 33;
    public const int MIN_TEXT_LENGTH = 24;
    public const float TABLET_LOCAL_Y = 70;

    private bool _listening;

    private Routine? _rotation;

    public int ThemeIndex { get; set; } = 2;

    public TransitionEffect? TransEffectThemeStatus { get; private set; }

    /// <summary>Whether a swipe is under way over the panel; the swipe detector sets it.</summary>
    public Func<bool> IsSwiping { get; set; } = () => false;

    public bool isAutoRotateReady { get; private set; }

    public IReadOnlyList<ThemeDataVO> ThemeDataInfo { get; set; } = [];

    public Sprite? ThemePic { get; init; }

    public Label? NumSolved { get; init; }

    public Label? BestTimes { get; init; }

    public Label? MorePuzzles { get; init; }

    public float RotationPauseTime { get; set; } = 5;

    public bool TabletMode { get; set; }

    public float XOffSetAnimation { get; private set; }

    public float LengthDifference { get; private set; }

    public float widgetWidth { get; set; } = 836;

    public string ThemeSelected { get; private set; } = "";

    /// <summary>Picks the first theme shown; the seventh is never first.</summary>
    public Random Randomizer { get; set; } = Random.Shared;

    protected override void Awake()
    {
        TransEffectThemeStatus = SceneObject.GetComponent<TransitionEffect>() ?? SceneObject.AddComponent(new TransitionEffect());
        TransEffectThemeStatus.ScreenWidthOffset = widgetWidth;
    }

    protected override void Start()
    {
        LengthDifference = MAX_TEXT_LENGTH - MIN_TEXT_LENGTH;
        ThemeIndex = ThemeDataInfo.Count >= 2 ? Randomizer.Next(0, ThemeDataInfo.Count - 1) : 0;
        SetThemeDisplay();
        AddEventListeners();
        DisplayControl(true);
        StopAllRoutines();
        if (TabletMode && SceneObject.GetComponent<Widget>() is { TopAnchor.Target: { } target } widget)
        {
            widget.TopAnchor.Set(target, TABLET_TOP_ANCHOR, 0);
            widget.UpdateAnchors();
        }

        Invoke(SetStart, START_DELAY);
    }

    public void SetStart()
    {
        SceneObject.GetComponent<Widget>()?.ReleaseAnchors();
        Invoke(SetDisplay, DISPLAY_DELAY);
        TransEffectThemeStatus?.MoveRight(true);
    }

    public void SetDisplay() => DisplayControl(false);

    /// <summary>Hides (true) or shows the picture and the labels.</summary>
    public void DisplayControl(bool hide)
    {
        ThemePic?.SceneObject.SetActive(!hide);
        NumSolved?.SceneObject.SetActive(!hide);
        BestTimes?.SceneObject.SetActive(!hide);
        MorePuzzles?.SceneObject.SetActive(!hide);
    }

    public void SetThemeDisplay()
    {
        if (ThemeIndex < 0 || ThemeIndex >= ThemeDataInfo.Count)
        {
            return;
        }

        ThemeDataVO theme = ThemeDataInfo[ThemeIndex];
        ThemeSelected = theme.ThemeName;
        string solved = theme.PuzzlesSolved + " " + theme.ThemeName + (theme.PuzzlesSolved == "1" ? " puzzle solved" : " puzzles solved");
        string best = "Best " + theme.ThemeName + " Time: " + theme.BestTime;
        if (NumSolved is not null)
        {
            NumSolved.Text = solved;
        }

        if (BestTimes is not null)
        {
            BestTimes.Text = best;
        }

        if (ThemePic is not null)
        {
            ThemePic.SpriteName = DailyPuzzleUtil.IconForDate(theme.ThemeDate);
        }

        XOffSetAnimation = SetXOffset(Math.Max(solved.Length, best.Length));
        if (TransEffectThemeStatus is { } effect)
        {
            effect.OffSetX = XOffSetAnimation;
        }
    }

    /// <summary>Longer texts rest further left: 0 at 33 characters, 65 at 24.</summary>
    public float SetXOffset(int textLength) => (MAX_TEXT_LENGTH - textLength) * MAX_OFFSET_ANIMATION_X_END / (MAX_TEXT_LENGTH - MIN_TEXT_LENGTH);

    public void AddEventListeners()
    {
        if (!_listening && TransEffectThemeStatus is { } effect)
        {
            _listening = true;
            Listen<Action>(h => effect.OnMidEffect += h, h => effect.OnMidEffect -= h, SetThemeDisplay);
            Listen<Action>(h => effect.OnFinishedEffect += h, h => effect.OnFinishedEffect -= h, LogShown);
        }
    }

    // The panel has slid in and come to rest.
    private void LogShown() => Logger.Info("Theme panel shown");

    /// <summary>A long enough swipe back: out to the right, the next theme.</summary>
    public void OnClickBackButton(bool isValid)
    {
        if (!isValid)
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_Swipe_CLIP);
        TransEffectThemeStatus?.MoveRight(true);
        ThemeIndex++;
        Invoke(PostThemeChange, POST_CHANGE_DELAY);
    }

    /// <summary>A long enough swipe forward: out to the left, the previous theme.</summary>
    public void OnClickNextButton(bool isValid)
    {
        if (!isValid)
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_Swipe_CLIP);
        TransEffectThemeStatus?.MoveLeft();
        ThemeIndex--;
        Invoke(PostThemeChange, POST_CHANGE_DELAY);
    }

    public IEnumerator StartThemeRotateControl()
    {
        yield return Wait.Seconds(RotationPauseTime);
        if (!IsSwiping() && isAutoRotateReady)
        {
            TransEffectThemeStatus?.MoveRight(false);
            ThemeIndex++;
            Invoke(PostThemeChange, POST_CHANGE_DELAY);
        }
    }

    public void PostThemeChange()
    {
        CheckResetIndex();
        if (isAutoRotateReady)
        {
            StartRotation();
        }
    }

    /// <summary>
    /// One chain of automatic turns at a time: the frame after a swipe and the post-change step after it would each
    /// start one, and two chains turn the panel twice as often.
    /// </summary>
    private void StartRotation()
    {
        StopRoutine(_rotation);
        _rotation = StartRoutine(StartThemeRotateControl());
    }

    public void CheckResetIndex()
    {
        if (ThemeIndex > ThemeDataInfo.Count - 1)
        {
            ThemeIndex = 0;
        }
        else if (ThemeIndex < 0)
        {
            ThemeIndex = ThemeDataInfo.Count - 1;
        }
    }

    /// <summary>Pressed (false) the picture greys and the turning stops; released (true) both come back.</summary>
    public void SetAnimatePlaying(bool play)
    {
        isAutoRotateReady = play;
        if (ThemePic is not null)
        {
            ThemePic.Color = play ? Color.White : Color.FromRgb(128, 128, 128);
        }
    }

    protected override void Update()
    {
        if (TabletMode)
        {
            SceneObject.LocalPosition = SceneObject.LocalPosition with { Y = TABLET_LOCAL_Y };
        }

        bool swiping = IsSwiping();
        if (swiping && isAutoRotateReady)
        {
            StopAllRoutines();
            isAutoRotateReady = false;
            Invoke(PostThemeChange, POST_CHANGE_DELAY);
            return;
        }

        if (!swiping && !isAutoRotateReady)
        {
            StartRotation();
            isAutoRotateReady = true;
        }
    }
}
