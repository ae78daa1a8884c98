namespace Test.IMGUI;

/// <summary>What the announcements pane drives on the announcement manager.</summary>
public interface IAnnouncementTestControls
{
    bool TestMode { get; set; }

    /// <summary>Shows every announcement once, whatever its rules say.</summary>
    void ShowAll();

    /// <summary>Moves every recorded showing back by whole days.</summary>
    void SkipDay(int daysToSkip);

    void ResetResponses();

    /// <summary>Fetches the announcements again, ignoring the cache.</summary>
    void ForceRefresh();
}
