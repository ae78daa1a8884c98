using Core.Hosting;
using Quillmere.Engine.Platform;

namespace Test.IMGUI;

/// <summary>
/// The announcement buttons while the app has no announcement manager: each press is written to the log and
/// changes nothing but the test-mode flag shown on the button.
/// </summary>
public sealed class LoggedAnnouncementTestControls : IAnnouncementTestControls
{
    public bool TestMode
    {
        get;
        set
        {
            field = value;
            Log("TestMode = " + value);
        }
    }

    public void ShowAll() => Log("ShowAll");

    public void SkipDay(int daysToSkip) => Log("SkipDay(" + daysToSkip.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");

    public void ResetResponses() => Log("ResetResponses");

    public void ForceRefresh() => Log("FetchAnnouncementsData(true)");

    private static void Log(string what) => HostServices.Logger.Info("Test GUI announcements (no manager): " + what);
}
