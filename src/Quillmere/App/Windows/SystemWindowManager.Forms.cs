using Components.Windows;

namespace Managers;

/// <summary>The form windows: each opening is a fresh copy, which destroys itself when it has closed.</summary>
public sealed partial class SystemWindowManager
{
    public RedeemWindowDisplay OpenRedeemWindowPopup() => OpenForm(RedeemWindowDisplay.Build(SysMsgCamera.SceneObject));

    public SubscribeNewsWindowDisplay OpenNewsletterWindowPopup() => OpenForm(SubscribeNewsWindowDisplay.Build(SysMsgCamera.SceneObject));

    private static T OpenForm<T>(T window)
        where T : SimpleFormWindowBase
    {
        Anchor(window);
        window.ShowPanel = true;
        return window;
    }
}
