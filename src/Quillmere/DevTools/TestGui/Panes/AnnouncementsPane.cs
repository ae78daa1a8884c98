/*
 * Draws the announcement buttons of the test panel and hands each press to the controls it was
 * given. The pane keeps no copy of the test mode, so the same buttons work with any implementation
 * of the controls.
 */
using Quillmere.Engine.UI.Immediate;

namespace Test.IMGUI;

/// <summary>Drives the announcement rules: test mode, show all, moving the clock of past showings, and a fresh fetch.</summary>
public sealed class AnnouncementsPane : TestGUIPaneBase
{
    private readonly IAnnouncementTestControls _announcements;

    public AnnouncementsPane(IAnnouncementTestControls announcements)
    {
        _announcements = announcements ?? throw new ArgumentNullException(nameof(announcements));
        // Creating the pane has a side effect: it switches test mode off in the controls, even if
        // it was on before.
        _announcements.TestMode = false;
    }

    public void Draw(Gui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        gui.Label("Announcements");
        // The caption is read before the press is handled, so a toggle shows at the next draw.
        if (gui.Button(_announcements.TestMode ? "Test Mode: On" : "Test Mode: Off"))
        {
            _announcements.TestMode = !_announcements.TestMode;
        }

        if (gui.Button("Show All"))
        {
            _announcements.ShowAll();
        }

        if (gui.Button("Skip Day"))
        {
            _announcements.SkipDay(1);
        }

        if (gui.Button("Skip Week"))
        {
            _announcements.SkipDay(7);
        }

        if (gui.Button("Reset Responses"))
        {
            _announcements.ResetResponses();
        }

        if (gui.Button("Force Refresh"))
        {
            _announcements.ForceRefresh();
        }
    }
}
