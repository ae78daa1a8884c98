namespace Crossword.Solving;

/// <summary>A letter the view pulses: a revealed one in blue that ends black, or a wrong one in red that stays red.</summary>
public readonly record struct LetterPulse(GridSquare Square, LetterPulse.PulseKind Kind, float Delay)
{
    public enum PulseKind
    {
        Revealed = 0,
        Wrong = 1,
    }

    /// <summary>Pulses of each run.</summary>
    public const int PULSE_TIMES = 3;
}
