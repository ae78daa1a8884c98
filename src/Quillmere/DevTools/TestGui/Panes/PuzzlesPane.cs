/*
 * Draws the tester's puzzles tab, which passes a typed id to whoever listens and flips the cheat
 * switch held by PuzzleCheatManager. An unlock sets a pause, and later Draw calls add up their
 * frame times until it ends, so the caller has to pass the time since the last frame.
 */
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI.Immediate;
using Quillmere.Engine.UI.Look;

namespace Test.IMGUI;

/// <summary>Unlocks a bonus collection by id (at most once every two seconds) and switches the solving cheat button.</summary>
public sealed class PuzzlesPane : TestGUIPaneBase
{
    private static readonly GuiStyle IdFieldStyle = DeveloperGuiSkin.Panel.TextField with { FontSize = 35, TextColor = Theme.Palette.Paper, Background = Theme.Palette.Ink };

    /// <summary>Raised with the typed id; the bonus collections screen listens while it is shown.</summary>
    public event Action<string>? OnUnlockBonusCollection;

    public string collectionID { get; set; } = "Enter Bonus ID Here";

    public bool pauseUnlockCollection { get; private set; }

    public float elapsedTime { get; private set; }

    public float totalElapsedTime { get; } = 2;

    public void Draw(Gui gui, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (pauseUnlockCollection)
        {
            // Time counts only while this tab is being drawn; a pause left running on another tab
            // resumes where it stopped.
            elapsedTime += deltaTime;
            if (elapsedTime >= totalElapsedTime)
            {
                pauseUnlockCollection = false;
                elapsedTime = 0;
            }
        }

        gui.Label("Puzzles");
        gui.Space(25);
        // The button is drawn even during the pause, when its clicks are dropped. A click with no
        // listener starts no pause.
        if (gui.Button("Unlock Bonus Collection") && !pauseUnlockCollection && OnUnlockBonusCollection is { } unlock)
        {
            unlock(collectionID);
            pauseUnlockCollection = true;
        }

        collectionID = gui.TextField(collectionID, 35, height: 45, style: IdFieldStyle);
        gui.Space(50);
        if (gui.Button(PuzzleCheatManager.EnableCheatButton ? "Disable Cheat Win Button (Gem)" : "Enable Cheat Win Button (Gem)"))
        {
            PuzzleCheatManager.EnableCheatButton = !PuzzleCheatManager.EnableCheatButton;
            Core.Hosting.HostServices.Logger.Info(PuzzleCheatManager.EnableCheatButton ? "Cheat button enabled" : "Cheat button disabled");
        }
    }
}
