/*
 * Builds the object trees of the announcement popups and of the queue's spinner. Build picks an
 * image or a video popup by template name and passes on the number of action buttons. Each builder
 * makes the popup object, has WindowChrome build a frame around it, and hands the popup its
 * labels, picture or player, and buttons. Texts stay empty and the root inactive; the popup's Init
 * later fills in the announcement, and its Arrange sets the final sizes and positions.
 */
using System.Numerics;
using Managers.Announcements;
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components.Windows.Announcements;

/// <summary>
/// The announcement popups, built from the window kit by their template names, and the queue's shared pieces
/// ("Announcements/MWA_Components", whose second child is the spinner).
/// </summary>
public static class AnnouncementTemplates
{
    /// <summary>The spinner lies above every popup.</summary>
    public const int COMPONENTS_PANEL_DEPTH = 5000;

    /// <summary>Builds a popup, hidden, under <paramref name="parent"/>; null for a name that is not a popup template.</summary>
    public static MWA_Display? Build(string template, SceneObject parent, IAnnouncementImageLoader? images) => template switch
    {
        Layouts.TemplateNoButton => ImagePopup(parent, template, 0, images),
        Layouts.TemplateOneButton => ImagePopup(parent, template, 1, images),
        Layouts.TemplateTwoButton => ImagePopup(parent, template, 2, images),
        Layouts.TemplateVideoNoButton => VideoPopup(parent, template, 0, images),
        Layouts.TemplateVideoOneButton => VideoPopup(parent, template, 1, images),
        Layouts.TemplateVideoTwoButton => VideoPopup(parent, template, 2, images),
        _ => null,
    };

    /// <summary>The shared pieces: an empty holder first, then the spinner.</summary>
    public static SceneObject BuildComponents(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("MWA_Components");
        root.AddComponent(new Panel { Depth = COMPONENTS_PANEL_DEPTH });
        root.CreateChild("Holder");
        var spinner = root.CreateChild("Spinner");
        spinner.AddComponent(new Box { Color = Theme.Palette.Surface, CornerRadius = Theme.Radius.Window, Size = new Vector2(208), Depth = 0 });
        // Depth 1 keeps the dots above their backing box at depth 0.
        spinner.CreateChild("Dots").AddComponent(new Spinner { Size = new Vector2(112), Depth = 1 });
        return root;
    }

    /// <summary>
    /// Takes the text after the last slash, so "Announcements/MWA_DisplayOneButton" gives
    /// "MWA_DisplayOneButton". Without a slash LastIndexOf returns -1, the start becomes 0 and the
    /// whole name is kept.
    /// </summary>
    private static string ShortName(string template) => template[(template.LastIndexOf('/') + 1)..];

    /// <summary>
    /// A null image loader is allowed: LoadImage then shows the card without a picture.
    /// </summary>
    private static MWA_AnnouncementDisplay ImagePopup(SceneObject parent, string template, int actionButtons, IAnnouncementImageLoader? images)
    {
        var popup = new MWA_AnnouncementDisplay { WindowName = ShortName(template), ImageLoader = images };
        var frame = WindowChrome.Build(parent, ShortName(template), popup);
        popup.Frame = frame;
        // Init hides this panel and ShowContent turns it on again, so it has to be the card that
        // holds the content.
        popup.displayPanel = frame.Window;
        popup.Title = WindowChrome.Title(frame, "");
        var image = frame.Window.CreateChild("Image");
        // The 2:1 size is only a start; Arrange replaces it with the picture's own proportions
        // once a texture is set.
        popup.Image = image.AddComponent(new TextureWidget { Size = new Vector2(frame.InnerWidth, frame.InnerWidth / 2), Depth = 4 });
        image.AddComponent(new WidgetCollider());
        // Makes the picture pressable: a press reports the first action, or a close when the popup
        // has no action button or the announcement no action. White leaves the picture's colours
        // as they are, and only a press darkens it slightly.
        popup.WindowButton = image.AddComponent(new Button { Target = popup.Image, NormalColor = Color.White, HoverColor = Color.White, PressedColor = new Color(0.92f, 0.92f, 0.92f, 1), Duration = 0 });
        popup.Description = WindowChrome.Body(frame, "Description", "");
        popup.Buttons = ActionButtons(frame, actionButtons);
        frame.Root.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Sets no WindowButton, so a press on the player frame is not reported as an action.
    /// </summary>
    private static MWA_AnnouncementVideoDisplay VideoPopup(SceneObject parent, string template, int actionButtons, IAnnouncementImageLoader? images)
    {
        var popup = new MWA_AnnouncementVideoDisplay { WindowName = ShortName(template), ImageLoader = images };
        var frame = WindowChrome.Build(parent, ShortName(template), popup);
        popup.Frame = frame;
        popup.displayPanel = frame.Window;
        popup.Title = WindowChrome.Title(frame, "");
        var player = frame.Window.CreateChild("Video");
        popup.PlayerFrame = player.AddComponent(new Box { Color = Theme.Palette.Ink, CornerRadius = Theme.Radius.Window, Size = new Vector2(frame.InnerWidth, frame.InnerWidth * MWA_AnnouncementVideoDisplay.PLAYER_ASPECT), Depth = 4 });
        // Gets no size here because that depends on the texture; Arrange fits it to the frame.
        // Depth 5 lies between the frame at 4 and the play button at 6.
        popup.LoadingImage = player.CreateChild("LoadingImage").AddComponent(new TextureWidget { Depth = 5 });
        popup.PlayerCaption = player.CreateChild("Caption").AddComponent(new Label(Theme.Labels.Paragraph with { Color = Theme.Palette.Surface, Bold = true })
        {
            Width = frame.InnerWidth - (2 * Theme.Spacing.Large),
            Depth = 5,
        });
        // This position and the play button's below hold only until Arrange places both from the
        // frame's height.
        popup.PlayerCaption.SceneObject.LocalPosition = new Vector2(0, -Theme.Metrics.ControlHeight);
        var play = ControlBuilder.Button(player, "Play video", Theme.Primary, new Vector2(frame.InnerWidth / 2, Theme.Metrics.ControlHeight), depth: 6);
        play.SceneObject.Name = "PlayButton";
        play.SceneObject.LocalPosition = new Vector2(0, Theme.Metrics.ControlHeight / 2);
        // Created after the play button, which it takes on construction; Init gives it the address
        // to play.
        popup.Video = player.AddComponent(new VideoPlayerStandIn { PlayButton = play });
        popup.Description = WindowChrome.Body(frame, "Description", "");
        popup.Buttons = ActionButtons(frame, actionButtons);
        frame.Root.SetActive(false);
        return popup;
    }

    /// <summary>The action buttons side by side, then the close button in the corner.</summary>
    private static Button[] ActionButtons(WindowChrome.Frame frame, int count)
    {
        // Half width lets two buttons share a row, and Build asks for two at most.
        float width = count > 1 ? WindowChrome.HalfWidth(frame) : frame.InnerWidth;
        var buttons = new List<Button>();
        for (int i = 0; i < count; i++)
        {
            // Position i must match the announcement's action i, since Init labels and
            // OnButtonClick reports by index. The first gets the primary look and is also the one
            // Enter presses.
            buttons.Add(WindowChrome.Action(frame, "ActionButton" + i, "", i == 0 ? Theme.Primary : Theme.Secondary, width));
        }

        // Must stay last: MWA_Display takes the final element as the close button and the ones
        // before it as action buttons. With a count of 0 the array holds just this one.
        buttons.Add(WindowChrome.CloseButton(frame));
        return [.. buttons];
    }
}
