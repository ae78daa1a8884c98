using Components.Windows.Announcements;
using Quillmere.Engine;
using Quillmere.Engine.Hosting;

namespace Managers;

// The announcement popups: one at a time, above every screen.
public sealed partial class SystemWindowManager
{
    private static readonly RunLocal<MWA_Display?> CurrentAnnouncement = new();

    /// <summary>The announcement popup on screen, while it lives.</summary>
    public static MWA_Display? CurrentAnnouncementDisplay =>
        CurrentAnnouncement.ValueOrDefault is { IsDestroyed: false, SceneObject.IsDestroying: false } display ? display : null;

    /// <summary>Builds a popup from <paramref name="template"/> under the popup camera, remembers it and scales it in.</summary>
    public T ShowAnnouncement<T>(Func<SceneObject, T?> template)
        where T : MWA_Display
    {
        ArgumentNullException.ThrowIfNull(template);
        var display = template(SysMsgCamera.SceneObject) ?? throw new InvalidOperationException("The announcement template built nothing");
        Anchor(display);
        CurrentAnnouncement.Value = display;
        display.ShowPanel = true;
        return display;
    }

    /// <summary>Destroys the remembered popup.</summary>
    public void HideAnnouncement()
    {
        if (CurrentAnnouncementDisplay is { } display)
        {
            display.SceneObject.Destroy();
        }

        CurrentAnnouncement.Value = null;
    }
}
