namespace Managers;

/// <summary>Where start-up is; the last three are ends of the run that show the player why.</summary>
public enum StartupStage
{
    NotStarted,
    WaitingForPublisher,
    CheckingConnection,
    WaitingForPlatformSdk,
    CheckingMinimumBuild,
    StartingSocialSdk,
    CreatingManagers,
    FetchingUserRecord,
    ShowingProgress,
    Finished,
    NoNetwork,
    PlatformSdkFailed,
    UpdateRequired,
}
