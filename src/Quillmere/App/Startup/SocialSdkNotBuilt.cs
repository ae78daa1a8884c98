namespace Managers;

/// <summary>The social SDK while the social wrapper is not built: there is no SDK to start, which start-up hears as a failed start.</summary>
public sealed class SocialSdkNotBuilt : ISocialSdk
{
    public void Init(Action ready, Action failed)
    {
        ArgumentNullException.ThrowIfNull(failed);
        failed();
    }
}
