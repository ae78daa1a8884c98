using System.Numerics;
using Crossword.Solving;
using Quillmere.Engine;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Tweens;
using EngineSprite = Quillmere.Engine.UI.Images.Sprite;

namespace Crossword;

/// <summary>
/// One square of the solving grid on screen. It shows the entered letter, the clue number and the circle, and plays
/// the selection fade of its background and the letter pulse of the hints. What the square is (its index, solution,
/// words and entered letter, written through to the saved progress) lives in the <see cref="GridSquare"/> it shows.
/// </summary>
public sealed class Cell : Component
{
    /// <summary>The solution text of a solid square.</summary>
    public const string SOLID_VALUE = Puzzle.SOLID_MARKER;

    /// <summary>Length of each half (grow, shrink) of one letter pulse.</summary>
    public const float PULSE_HALF_SECONDS = 0.1f;

    /// <summary>The square of the solving state this one shows; none until <see cref="SetCellInfo"/>.</summary>
    public GridSquare? Square { get; private set; }

    public int cellIndex => Square?.Index ?? 0;

    /// <summary>Position among the letter squares: the index of this square's value in the saved progress.</summary>
    public int letterIndex => Square?.LetterIndex ?? 0;

    public string cellVal => Square?.Solution ?? SOLID_VALUE;

    public Word? acrossWord => Square?.AcrossWord;

    public Word? downWord => Square?.DownWord;

    public Label? squareValLabel;
    public Label? clueNumLabel;

    /// <summary>The circle of an unnumbered circled square (none on other squares).</summary>
    public SceneObject? FullCircle;

    /// <summary>The circle of a numbered circled square, cut away where the number sits (none on other squares).</summary>
    public SceneObject? PartialCircle;

    public EngineSprite? Sprite;
    public TweenColor? TweenColor;
    public TweenScale? TextTweenScale;

    public int timesToPulse = 2;
    public int pulseTurn;
    public Vector2 NormalSize = Vector2.One;
    public Vector2 PulseSize = new(1.4f, 1.4f);
    public Color FinalColor = Color.Black;

    /// <summary>Finish callback of a pulse's grow half: starts the shrink half.</summary>
    public Action<Tweener>? StartAnimationEvtDel;

    /// <summary>Finish callback of a pulse's shrink half: the next step of the run.</summary>
    public Action<Tweener>? FinishAnimationEvtDel;

    private Routine? _pulseStart;

    protected override void Awake()
    {
        Sprite = SceneObject.GetComponent<EngineSprite>();
        TweenColor = SceneObject.GetComponent<TweenColor>();
        if (squareValLabel is not null)
        {
            TextTweenScale = squareValLabel.SceneObject.GetComponent<TweenScale>();
        }
    }

    /// <summary>Links the square this one shows, which gives it its index, solution and words.</summary>
    public void SetCellInfo(GridSquare square) => Square = square;

    /// <summary>
    /// Shows the letter; a letter the linked square does not hold yet is entered there too, and so written to the
    /// saved progress. The solving state's own changes arrive already entered.
    /// </summary>
    public void SetEnteredLetter(string l)
    {
        l ??= "";
        if (squareValLabel is not null)
        {
            squareValLabel.Text = l;
        }

        if (Square is { } square && square.EnteredLetter != l)
        {
            square.SetEnteredLetter(l);
        }
    }

    public string GetEnteredLetter() => squareValLabel?.Text ?? "";

    public void SetLetterColor(Color c)
    {
        if (squareValLabel is not null)
        {
            squareValLabel.Color = c;
        }
    }

    /// <summary>Sets the background at once, stopping any fade.</summary>
    public void SetCellColor(Color colorTo)
    {
        if (TweenColor is not null)
        {
            TweenColor.ResetToBeginning();
            TweenColor.Enabled = false;
        }

        if (Sprite is not null)
        {
            Sprite.Color = colorTo;
        }
    }

    /// <summary>Fades the background from <paramref name="colorFrom"/> to <paramref name="colorTo"/>, restarting a fade in progress.</summary>
    public void SetCellColor(Color colorTo, Color colorFrom)
    {
        SetCellColor(colorTo);
        if (TweenColor is null)
        {
            return;
        }

        TweenColor.From = colorFrom;
        TweenColor.To = colorTo;
        TweenColor.ResetToBeginning();
        TweenColor.PlayForward();
    }

    /// <summary>
    /// Starts a pulse run: after <paramref name="delay"/> seconds the letter turns <paramref name="colorTo"/> and
    /// pulses <paramref name="pulseTimes"/> times, then takes <paramref name="finalColor"/>. A run still playing is
    /// dropped. <paramref name="colorFrom"/> is not used.
    /// </summary>
    public void SetTextCellColor(Color colorTo, Color colorFrom, Color finalColor, int pulseTimes, float delay)
    {
        StopPulseRun();
        FinalColor = finalColor;
        timesToPulse = pulseTimes;
        pulseTurn = 0;
        StartAnimationEvtDel = _ => ShrinkText();
        FinishAnimationEvtDel = _ => PulseText();
        _pulseStart = Invoke(
            () =>
            {
                _pulseStart = null;
                SetLetterColor(colorTo);
                PulseText();
            },
            delay);
    }

    /// <summary>One step of a pulse run: the next pulse, or the final colour once every pulse has played.</summary>
    public void PulseText()
    {
        if (pulseTurn >= timesToPulse || TextTweenScale is null)
        {
            SetLetterColor(FinalColor);
            DetachPulseCallbacks();
            return;
        }

        pulseTurn++;
        GrowText();
    }

    private void GrowText() => PlayHalf(NormalSize, PulseSize, FinishAnimationEvtDel, StartAnimationEvtDel);

    private void ShrinkText() => PlayHalf(PulseSize, NormalSize, StartAnimationEvtDel, FinishAnimationEvtDel);

    private void PlayHalf(Vector2 from, Vector2 to, Action<Tweener>? replaced, Action<Tweener>? next)
    {
        var tween = TextTweenScale!;
        if (replaced is not null)
        {
            tween.OnFinished.Remove(replaced);
        }

        if (next is not null)
        {
            tween.OnFinished.Add(next);
        }

        tween.From = from;
        tween.To = to;
        tween.Duration = PULSE_HALF_SECONDS;
        tween.Delay = 0;
        tween.Style = TweenStyle.Once;
        tween.PlayForward();
        tween.ResetToBeginning();
    }

    /// <summary>Cancels a pending start and a playing pulse so no callback of the old run fires; the letter returns to rest.</summary>
    private void StopPulseRun()
    {
        StopRoutine(_pulseStart);
        _pulseStart = null;
        DetachPulseCallbacks();
        if (TextTweenScale is { Enabled: true } tween)
        {
            tween.Enabled = false;
            tween.Value = NormalSize;
        }
    }

    private void DetachPulseCallbacks()
    {
        if (TextTweenScale is null)
        {
            return;
        }

        if (StartAnimationEvtDel is not null)
        {
            TextTweenScale.OnFinished.Remove(StartAnimationEvtDel);
        }

        if (FinishAnimationEvtDel is not null)
        {
            TextTweenScale.OnFinished.Remove(FinishAnimationEvtDel);
        }
    }
}
