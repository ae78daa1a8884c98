using Components.Windows;

namespace Managers;

/// <summary>The About window: made on first use, then kept with the text it built.</summary>
public sealed partial class SystemWindowManager
{
    private static AboutWindowDisplay? aboutWindowRef;

    public AboutWindowDisplay OpenAboutWindow()
    {
        aboutWindowRef = Live(aboutWindowRef) ?? AboutWindowDisplay.Build(SysMsgCamera.SceneObject);
        var window = aboutWindowRef;
        Anchor(window);
        window.ShowPanel = true;
        return window;
    }
}
