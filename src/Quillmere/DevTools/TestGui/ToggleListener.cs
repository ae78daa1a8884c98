using System.Globalization;
using Core.Service;
using Core.Platform.SDK;
using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace Test;

/// <summary>A test scene's sign-in listener: hides an object on sign-in and brings it back with a fresh child.</summary>
public sealed class ToggleListener : Component
{
    public SceneObject? Kill { get; set; }

    /// <summary>Builds the child that <see cref="Unkill"/> adds.</summary>
    public Action<SceneObject>? Reborn { get; set; }

    public void Killit(bool loggedIn)
    {
        long id = ServiceManager.Exists<PlatformService>() ? ServiceManager.Resolve<PlatformService>().User.id : 0;
        Logger.Debug("LOGGED IN " + id.ToString(CultureInfo.InvariantCulture));
        Kill?.SetActive(false);
    }

    public void Unkill()
    {
        if (Kill is not { } kill)
        {
            return;
        }

        kill.SetActive(true);
        if (Reborn is { } reborn)
        {
            Host.Instantiate("Reborn", reborn, kill);
        }
    }
}
