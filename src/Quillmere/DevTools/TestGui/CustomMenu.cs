using Components.TwickExtensions;
using Core.Platform.SDK.Menus;

namespace Test;

/// <summary>A test scene's menu page whose accept shows the account screens' main page.</summary>
public sealed class CustomMenu : MenuBase
{
    public void OnAccept() => Manager?.Show<AccountMainMenu>();
}
