using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Components.Widgets;

/// <summary>
/// Makes the mark-up links of the label on its object tappable: a tap on a link plays the click sound and hands its
/// value on through <see cref="SendLinkInfo"/>; a tap beside every link does nothing. The label needs a collider.
/// </summary>
public sealed class ClickableLinkTextComponent : Component
{
    private Label? _label;

    /// <summary>Raised with the tapped link's value (a web address, or whatever the text's owner put in it).</summary>
    public event Action<string>? SendLinkInfo;

    protected override void Awake()
    {
        _label = SceneObject.GetComponent<Label>();
        if (_label is { } label)
        {
            Listen<Action<string>>(h => label.LinkClicked += h, h => label.LinkClicked -= h, OnLinkClicked);
        }
    }

    private void OnLinkClicked(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        SendLinkInfo?.Invoke(url);
    }
}
