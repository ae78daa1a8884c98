using Components.Misc;
using Components.Widgets;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI.Controls;

namespace Components.Windows.CoinStore;

/// <summary>
/// The pass's two faces: the offer while no pass is active (with its shine), and the days left while one is. Its
/// button, when it has one, starts a pass purchase.
/// </summary>
public sealed class PassButton : Component
{
    public SceneObject? passInactive { get; set; }

    public SceneObject? passActive { get; set; }

    public ShiningUIElement? passInactiveShine { get; set; }

    public PassDaysRemainingLabel? passDaysRemainingLabel { get; set; }

    public Button? Button { get; set; }

    public bool ShowsActive { get; private set; }

    protected override void Start()
    {
        base.Start();
        ListenClick(Button, StartPassPurchase);
    }

    public void UpdateUI(bool hasActivePass)
    {
        ShowsActive = hasActivePass;
        passInactive?.SetActive(!hasActivePass);
        passActive?.SetActive(hasActivePass);
        passInactiveShine?.EnableShine(true);
        if (hasActivePass)
        {
            passDaysRemainingLabel?.UpdateDaysRemainingText();
        }
    }

    public void StartPassPurchase()
    {
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        GameController.Instance.PassManager?.StartPassPurchase();
    }
}
