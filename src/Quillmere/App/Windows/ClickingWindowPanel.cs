using Managers;

namespace Components.Windows;

/// <summary>
/// A window whose every close by the player sounds the click: a press beside it, Escape, and its own close and
/// cancel buttons (<see cref="CloseWithClick"/>).
/// </summary>
public abstract class ClickingWindowPanel : ModalWindowPanel
{
    public override void HandleOnPress()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        base.HandleOnPress();
    }

    /// <summary>Closes the window with the click sound.</summary>
    protected void CloseWithClick()
    {
        ShowPanel = false;
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
    }
}
