using Quillmere.Engine.Platform;
using System.Collections;
using System.Numerics;
using Managers.Announcements;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;

namespace Components.Windows.Announcements;

/// <summary>
/// The image popup: title, picture, text and buttons. The card waits for the picture; when it fails or has not
/// arrived after <see cref="IMAGE_WAIT_SECONDS"/>, the card shows without it, so the queue (and the results flow
/// behind it) never waits for a picture that does not come.
/// </summary>
public class MWA_AnnouncementDisplay : MWA_Display
{
    public const float IMAGE_WAIT_SECONDS = 10f;

    /// <summary>The picture takes at most this share of the card's inner width in height.</summary>
    public const float MAX_IMAGE_ASPECT = 0.75f;

    public TextureWidget? Image { get; set; }

    /// <summary>Where pictures come from; set by the popup layer.</summary>
    public IAnnouncementImageLoader? ImageLoader { get; set; }

    public override void Init(AnnouncementData announcement, Action<AnnouncementAction, string> buttonCallback, Action loadCompleteCallback)
    {
        displayPanel?.SetActive(false);
        base.Init(announcement, buttonCallback, loadCompleteCallback);
        ShowTexts(announcement);

        StartRoutine(LoadImage(announcement.image));
    }

    public IEnumerator LoadImage(string image)
    {
        Texture? picture = null;
        if (!string.IsNullOrWhiteSpace(image) && ImageLoader is { } loader)
        {
            Task<Texture?> download = loader.LoadAsync(image);
            double until = Clock.UnscaledTime + IMAGE_WAIT_SECONDS;
            while (!download.IsCompleted && Clock.UnscaledTime < until)
            {
                yield return null;
            }

            if (download.IsCompletedSuccessfully)
            {
                picture = download.Result;
            }
            else if (!download.IsCompleted)
            {
                Logger.Warning("Announcement picture still loading after " + IMAGE_WAIT_SECONDS + " s, shown without it: " + image);
            }
        }

        if (Image is not null)
        {
            Image.Texture = picture;
            Image.SceneObject.SetActive(picture is not null);
        }

        ShowContent();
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

        if (Image is { Texture: { } texture } image && image.SceneObject.ActiveSelf)
        {
            float width = frame.InnerWidth;
            float height = width * texture.Height / texture.Width;
            if (height > width * MAX_IMAGE_ASPECT)
            {
                height = width * MAX_IMAGE_ASPECT;
                width = height * texture.Width / texture.Height;
            }

            image.Size = new Vector2(width, height);
            rows.Add(WindowChrome.Custom(height, top => image.SceneObject.LocalPosition = new Vector2(0, top + (height / 2)), Theme.Spacing.Medium));
        }

        AddTextAndButtons(rows);
        WindowChrome.Stack(frame, rows, Buttons.Length > 0 ? Buttons[^1] : null);
    }

    protected void AddTextAndButtons(List<WindowChrome.Row> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (Description is not null && Description.Text.Length > 0)
        {
            rows.Add(WindowChrome.Text(Description, Theme.Spacing.Medium));
        }

        var actionButtons = Buttons.Take(Math.Max(0, Buttons.Length - 1)).Where(b => b.SceneObject.ActiveSelf).ToArray();
        if (actionButtons.Length > 0)
        {
            rows.Add(WindowChrome.Buttons(Theme.Spacing.XLarge, actionButtons));
        }
    }
}
