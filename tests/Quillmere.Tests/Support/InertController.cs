using Managers;
using Quillmere.App;
using Quillmere.Engine;

namespace Quillmere.Tests.Support;

/// <summary>
/// The run's controller for rigs that build part of the shell by hand: present, as the base scene holds it, but
/// disabled, so start-up never begins and it reads no keys.
/// </summary>
internal static class InertController
{
    public static GameController AddTo(SceneObject parent, SystemWindowManager? windows = null)
    {
        GameController? controller = null;
        parent.Host.Instantiate("GameController", o =>
        {
            controller = o.AddComponent(new GameController(new AppStartOptions
            {
                Publisher = Task.FromException<PublisherSettings>(new InvalidOperationException("This rig has no publisher service.")),
            }));
            controller.Enabled = false;
        }, parent);
        controller!.sysMessageWinMgr = windows;
        return controller;
    }
}
