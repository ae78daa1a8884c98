using Components.Windows;

namespace Managers;

/// <summary>The login window: made on first use and kept for the run; each opening gives it the opener's handlers.</summary>
public sealed partial class SystemWindowManager
{
    public TWLoginFlowWindowDisplay OpenTWLoginFlowWindow(bool tabletMode, Action success, Action<string> failure, Action closed)
    {
        Refs.loginFlowWindowRef = Live(Refs.loginFlowWindowRef) ?? TWLoginFlowWindowDisplay.Build(SysMsgCamera.SceneObject);
        var window = Refs.loginFlowWindowRef;
        window.SignInSuccessHandler = success;
        window.SignInFailureHandler = failure;
        window.CloseHandler = closed;
        Anchor(window);
        window.ShowPanel = true;
        window.IsTablet = tabletMode;
        return window;
    }

    /// <summary>The login window once it has been made.</summary>
    public TWLoginFlowWindowDisplay? LoginFlowWindow => Live(Refs.loginFlowWindowRef);
}
