using Quillmere.Engine.Platform;
using Managers.Announcements;

namespace Managers;

// The shell's side of the announcements: the banner while they show, the store pause and the solve counter.
public sealed partial class GameController
{
    public void GiveMWAPrerequisite(string prerequisite) => AnnouncementManager.Instance.GivePrerequisite(prerequisite);

    /// <summary>The banner hides while announcements show.</summary>
    public void OnAnnouncementsDisplayingStart() => AnnouncementBanner.WhileShowing(Ads);

    /// <summary>The banner comes back after them, except on the solving screen, which shows none.</summary>
    public void OnAnnouncementsDisplayingEnd() => AnnouncementBanner.AfterShowing(Ads, CurrentScene);

    /// <summary>
    /// Runs <paramref name="pauseAction"/> (the coin store) for the current screen and resumes the announcements
    /// through its close callback: when the store has closed, or at once when it cannot open. Resumes once only.
    /// </summary>
    public void StartAnnouncementPause(Action<string, bool, Action?> pauseAction, Action resume)
    {
        ArgumentNullException.ThrowIfNull(pauseAction);
        ArgumentNullException.ThrowIfNull(resume);
        bool resumed = false;
        void ResumeOnce()
        {
            if (!resumed)
            {
                resumed = true;
                resume();
            }
        }

        if (sysMessageWinMgr is null)
        {
            ResumeOnce();
            return;
        }

        try
        {
            pauseAction(CurrentScene ?? string.Empty, IsTallMode, ResumeOnce);
        }
        catch (InvalidOperationException e)
        {
            Logger.Error("The coin store did not open for the announcements", e);
            ResumeOnce();
        }
    }
}
