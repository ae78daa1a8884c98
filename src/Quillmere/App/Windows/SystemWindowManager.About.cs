using Components.Windows;

namespace Managers;

/// <summary>The About window: made on first use, then kept with the text it built.</summary>
public sealed partial class SystemWindowManager
{
    public AboutWindowDisplay OpenAboutWindow()
    {
        Refs.aboutWindowRef = Live(Refs.aboutWindowRef) ?? AboutWindowDisplay.Build(SysMsgCamera.SceneObject);
        var window = Refs.aboutWindowRef;
        Anchor(window);
        window.ShowPanel = true;
        return window;
    }
}
