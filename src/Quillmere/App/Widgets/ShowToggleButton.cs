using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;

namespace Components.Widgets;

/// <summary>
/// A switch with two captions, of which the one for the current value shows ("mine" when on, "all" when off). The
/// toggle and the button live on the same object: the toggle carries the value, the button the click sound.
/// </summary>
public sealed class ShowToggleButton : Component
{
    public Label? ShowMineLabel { get; set; }

    public Label? ShowAllLabel { get; set; }

    public Toggle? toggleButton { get; private set; }

    public Button? button { get; private set; }

    /// <summary>Raised with the new value after every change of the toggle.</summary>
    public event Action<bool>? ToggleChange;

    protected override void Awake()
    {
        toggleButton = SceneObject.GetComponent<Toggle>();
        button = SceneObject.GetComponent<Button>();
        toggleButton?.OnChange.Add(OnClickToggle);
        ListenClick(button, OnClickButton);
    }

    /// <summary>Sets the toggle, which shows the matching caption and tells <see cref="ToggleChange"/>; without a toggle it does nothing.</summary>
    public void SetValue(bool value) => toggleButton?.Set(value);

    public void OnClickButton() => AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);

    public void OnClickToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        bool value = toggle.Value;
        ShowMineLabel?.SceneObject.SetActive(value);
        ShowAllLabel?.SceneObject.SetActive(!value);
        ToggleChange?.Invoke(value);
    }

    protected override void OnDestroy()
    {
        toggleButton?.OnChange.Remove(OnClickToggle);
    }
}
