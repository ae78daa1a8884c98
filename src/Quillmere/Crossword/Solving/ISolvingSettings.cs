namespace Crossword.Solving;

/// <summary>The player's settings that shape solving, read at the moment a rule needs them.</summary>
public interface ISolvingSettings
{
    /// <summary>The next word is the partly filled one with the fewest blanks rather than the next in grid order.</summary>
    bool SmartStepEnabled { get; }

    /// <summary>Typing jumps over squares that already hold a letter.</summary>
    bool SkipTypingEnabled { get; }

    /// <summary>The landscape layout is in use; Enter then steps to the next clue instead of pinning the clue list.</summary>
    bool LandscapeEnabled { get; }

    /// <summary>The screen is laid out for a hardware keyboard, with no on-screen keyboard.</summary>
    bool HardwareKeyboardMode { get; }
}
