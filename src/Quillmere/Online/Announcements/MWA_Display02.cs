/*
 * Shows an announcement as text: Init runs the base set-up, fills in the texts and then reveals
 * the content within the same call, without waiting for anything to load.
 */
using Managers.Announcements;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Look;

namespace Components.Windows.Announcements;

/// <summary>A text-only popup; no layout asks for it today.</summary>
public class MWA_Display02 : MWA_Display
{
    public override void Init(AnnouncementData announcement, Action<AnnouncementAction, string> buttonCallback, Action loadCompleteCallback)
    {
        base.Init(announcement, buttonCallback, loadCompleteCallback);
        ShowTexts(announcement);

        ShowContent();
    }

    protected override void Arrange()
    {
        if (Frame is { } frame && Description is not null)
        {
            // Only the last button is stacked; the length check keeps Buttons[^1] from throwing on
            // an empty collection.
            WindowChrome.Stack(frame, [WindowChrome.Text(Description, Theme.Spacing.Large)], Buttons.Length > 0 ? Buttons[^1] : null);
        }
    }
}
