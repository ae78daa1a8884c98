using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Input;

namespace Components.Widgets;

/// <summary>A tappable object that opens a fixed web address with the system's handler.</summary>
public sealed class LinkComponent : Component, IClickHandler
{
    public string UrlLink { get; set; } = "";

    public void OnClick(PointerEventData e)
    {
        if (string.IsNullOrWhiteSpace(UrlLink))
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        Host.Services.UrlOpener.Open(UrlLink);
    }
}
