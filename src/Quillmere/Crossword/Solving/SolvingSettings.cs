namespace Crossword.Solving;

/// <summary>Settings held as plain values, for a screen that copies them in and for tests.</summary>
public sealed class SolvingSettings : ISolvingSettings
{
    public bool SmartStepEnabled { get; set; } = true;

    public bool SkipTypingEnabled { get; set; } = true;

    public bool LandscapeEnabled { get; set; }

    public bool HardwareKeyboardMode { get; set; }

    /// <summary>A window wider than it is tall most likely has a keyboard in front of it.</summary>
    public static bool DefaultHardwareKeyboardMode(int windowWidth, int windowHeight) => windowWidth > windowHeight;
}
