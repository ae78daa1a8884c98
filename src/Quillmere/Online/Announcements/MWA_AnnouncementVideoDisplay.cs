/*
 * Runs the video popup: Init fills in the texts, gives the player its address and shows the card
 * without waiting for the loading picture. A routine fetches that picture and, if it arrives
 * before playback, lays it over the player in place of the caption. Update watches the player and
 * takes the picture away soon after playback starts. Both sides share loadingIsDone, which keeps a
 * late picture from covering a running video.
 */
using System.Collections;
using System.Numerics;
using Managers.Announcements;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components.Windows.Announcements;

/// <summary>
/// The video popup: title, the player, text and buttons. It shows at once; the loading picture stays over the
/// player until the player first reports that it plays.
/// </summary>
public class MWA_AnnouncementVideoDisplay : MWA_Display
{
    /// <summary>The player's frame is 16:9.</summary>
    public const float PLAYER_ASPECT = 9f / 16f;

    public const float HIDE_LOADING_IMAGE_DELAY = 0.1f;

    public VideoPlayerStandIn? Video { get; set; }

    public TextureWidget? LoadingImage { get; set; }

    /// <summary>A render target of a real player; the stand-in has none.</summary>
    public Texture? rendTexture { get; set; }

    /// <summary>
    /// Set once, when the player is first seen playing, and not reset by a later pause or stop.
    /// </summary>
    public bool loadingIsDone { get; private set; }

    /// <summary>The player's frame, which the loading picture and the play button sit on.</summary>
    public Box? PlayerFrame { get; set; }

    /// <summary>Shown on the player while there is no loading picture.</summary>
    public Label? PlayerCaption { get; set; }

    public IAnnouncementImageLoader? ImageLoader { get; set; }

    public override void Init(AnnouncementData announcement, Action<AnnouncementAction, string> buttonCallback, Action loadCompleteCallback)
    {
        displayPanel?.SetActive(false);
        base.Init(announcement, buttonCallback, loadCompleteCallback);
        ShowTexts(announcement);

        rendTexture = null;
        if (PlayerCaption is not null)
        {
            PlayerCaption.Text = announcement.title;
        }

        // Stays hidden until a picture has been fetched, so the caption shows in the meantime.
        LoadingImage?.SceneObject.SetActive(false);
        if (Video is null)
        {
            return;
        }

        Video.url = announcement.video;
        // Also runs the load-complete callback, which turns off the queue's spinner, so a slow
        // picture does not hold the popup back.
        ShowContent();
        if (!string.IsNullOrWhiteSpace(announcement.image) && ImageLoader is not null)
        {
            StartRoutine(LoadLoadingImage(announcement.image));
        }
    }

    protected override void Update()
    {
        base.Update();
        // The flag limits this to the first playing update, so the hiding is scheduled once.
        if (!loadingIsDone && Video is { isPlaying: true })
        {
            loadingIsDone = true;
            if (LoadingImage is not null)
            {
                Invoke(() => LoadingImage.SceneObject.SetActive(false), HIDE_LOADING_IMAGE_DELAY);
            }
        }
    }

    private IEnumerator LoadLoadingImage(string image)
    {
        // Init starts this routine only when ImageLoader is set, hence the null-forgiving access.
        Task<Texture?> download = ImageLoader!.LoadAsync(image);
        // Needs no time limit, unlike the image popup, because the card is already on screen.
        while (!download.IsCompleted)
        {
            yield return null;
        }

        // Result is read only after success, as it would throw for a failed or cancelled task; the
        // caption then simply stays.
        if (download.IsCompletedSuccessfully && download.Result is { } picture && LoadingImage is not null && !loadingIsDone)
        {
            LoadingImage.Texture = picture;
            LoadingImage.SceneObject.SetActive(true);
            PlayerCaption?.SceneObject.SetActive(false);
            // The first layout ran before this texture was there, so the picture still needs its
            // size.
            Arrange();
        }
    }

    protected override void Arrange()
    {
        if (Frame is not { } frame)
        {
            return;
        }

        var rows = new List<WindowChrome.Row>();
        if (Title is not null && Title.Text.Length > 0)
        {
            rows.Add(WindowChrome.Text(Title));
        }

        if (PlayerFrame is { } player)
        {
            float width = frame.InnerWidth;
            float height = width * PLAYER_ASPECT;
            player.Size = new Vector2(width, height);
            if (LoadingImage is { Texture: { } texture } loading)
            {
                // The smaller ratio fits the whole picture inside the frame without distortion. In
                // a 640 by 360 frame an 800 by 600 picture gives min(0.8, 0.6) = 0.6, so 480 by
                // 360; smaller pictures are enlarged the same way.
                float scale = Math.Min(width / texture.Width, height / texture.Height);
                loading.Size = new Vector2(texture.Width * scale, texture.Height * scale);
            }

            // The play button sits at the foot of the frame, clear of the middle of the still.
            if (Video?.PlayButton is { } play)
            {
                // Positions are centres measured from the frame's middle, with y growing
                // downwards. With height 360, control height 80 and spacing 16 the centre is 180 -
                // 40 - 16 = 124, leaving 16 below the button.
                play.SceneObject.LocalPosition = new Vector2(0, (height / 2) - (Theme.Metrics.ControlHeight / 2) - Theme.Spacing.Medium);
            }

            if (PlayerCaption is { } caption)
            {
                caption.SceneObject.LocalPosition = new Vector2(0, -Theme.Metrics.ControlHeight / 2);
            }

            // The stack supplies the row's top edge, and half the height turns it into the centre:
            // top 100 and height 360 give 280.
            rows.Add(WindowChrome.Custom(height, top => player.SceneObject.LocalPosition = new Vector2(0, top + (height / 2)), Theme.Spacing.Medium));
        }

        if (Description is not null && Description.Text.Length > 0)
        {
            rows.Add(WindowChrome.Text(Description, Theme.Spacing.Medium));
        }

        // Leaves out the close button at the end and the buttons Init hid for lack of an action,
        // so no empty row is added.
        var actionButtons = Buttons.Take(Math.Max(0, Buttons.Length - 1)).Where(b => b.SceneObject.ActiveSelf).ToArray();
        if (actionButtons.Length > 0)
        {
            rows.Add(WindowChrome.Buttons(Theme.Spacing.XLarge, actionButtons));
        }

        // The close button is passed apart from the rows, or null when there are no buttons.
        WindowChrome.Stack(frame, rows, Buttons.Length > 0 ? Buttons[^1] : null);
    }
}
