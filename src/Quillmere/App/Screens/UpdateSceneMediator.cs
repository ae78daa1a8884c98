/*
 * Shows the screen that stops an outdated build and points the player to the store. Build creates
 * the card, texts and button and hands them to the mediator; Start registers Init, which fills in
 * the version, resizes the card for wide layouts and connects the button. No handler here leads on
 * to another screen.
 */
using System.Numerics;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Look;

namespace Mediators;

/// <summary>The end of a run whose build is older than the service's minimum: the version and build, and the way to the store page.</summary>
public sealed class UpdateSceneMediator : BaseSceneMediator
{
    public const string TITLE = "Update required";
    public const string MESSAGE = "This version of Quillmere is out of date. Update it from the store to keep solving.";

    public Label? version { get; init; }

    public Box? UpdateWindowBackground { get; init; }

    public Button? StoreButton { get; init; }

    public static void Build(Scene scene)
    {
        UIRoot root = ScreenLayout.CreateRoot(scene, GameController.UPDATE_SCENE);
        var card = ScreenLayout.Place(
            root.SceneObject.CreateChild("Update Window Background").AddComponent(new Box { Color = Theme.Palette.Surface, CornerRadius = Theme.Radius.Large, Size = new Vector2(920, 860), Depth = 0 }),
            root.SceneObject,
            0);
        ScreenLayout.Text(root, "Title", TITLE, Theme.Type.Title, -280, bold: true, width: 800);
        var message = root.SceneObject.CreateChild("Message").AddComponent(new Label(Theme.Labels.Fitted)
        {
            Text = MESSAGE,
            Size = new Vector2(800, 260),
            Depth = 2,
        });
        ScreenLayout.Place(message, root.SceneObject, -86);
        Label versionLabel = ScreenLayout.Text(root, "Version", "", Theme.Type.Caption, 108, color: Theme.Palette.InkMuted, width: 800);
        Button store = ScreenLayout.Button(root, "Update", Theme.Primary, 260);
        root.SceneObject.AddComponent(new UpdateSceneMediator { uiRoot = root, version = versionLabel, UpdateWindowBackground = card, StoreButton = store });
    }

    protected override void Start()
    {
        // Registered before the base Start, as Init is what completes the screen and reports it
        // loaded.
        SetInitCallback(Init);
        base.Start();
    }

    private void Init()
    {
        // The label is built empty and filled here, for example "Version 2.1 Build 340".
        if (version is { } label)
        {
            label.Text = "Version " + Host.Services.Device.AppVersion + " Build " + StartupManager.Instance.CurrentBuildNum;
        }

        if (UpdateWindowBackground is { } background && (TabletMode || Controller.LandscapeEnabled))
        {
            background.UpdateAnchors();
            background.ReleaseAnchors();
            // Landscape is tested first, so a tablet in landscape gets a quarter, not a half. The
            // width is cut to a whole number before the integer division: a card 920 wide becomes
            // 230 in landscape and 460 on a tablet in portrait.
            background.Width = Controller.LandscapeEnabled ? (int)background.Width / 4 : (int)background.Width / 2;
        }

        StoreButton?.OnClick.Add(OnPressStoreButton);
        Controller.NewSceneLoadedCallback();
    }

    public void OnPressStoreButton()
    {
        // With a null or empty store address the press does nothing.
        if (GameModel.StorePageUrl is { Length: > 0 } page)
        {
            Host.Services.UrlOpener.Open(page);
        }
    }
}
