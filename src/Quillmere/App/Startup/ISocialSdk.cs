namespace Managers;

/// <summary>The social-network SDK's start as start-up sees it: it reports ready or failed, or, at worst, never.</summary>
public interface ISocialSdk
{
    /// <summary>Starts the SDK (or reuses a started one); later, on the main thread, calls one of the two.</summary>
    void Init(Action ready, Action failed);
}
