/*
 * Opens announcement popups from their layout templates in a window rig and checks what a press
 * reports, which buttons show and when the card appears. Open builds a popup, initialises it with
 * callbacks that append to _reports and count _loadsCompleted, then advances the rig so that the
 * popup can be pressed. Pictures come from a fake loader: with Next set a load finishes at once,
 * otherwise it stays in Pending until the test completes it. Next must therefore be set before the
 * popup is initialised, because Init already asks for the picture. The test runner makes a new
 * instance for each case, so reports and counts start empty.
 */
using Components.Windows.Announcements;
using Managers.Announcements;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Support;
using static Quillmere.Tests.Online.Announcements.AnnouncementTestBed;

namespace Quillmere.Tests.Online.Announcements;

public sealed class AnnouncementPopupTests : IDisposable
{
    private readonly WindowsRig _rig = new();
    private readonly FakeImageLoader _images = new();
    /// <summary>
    /// Holds the action type, followed by the announcement id when the popup came from Open.
    /// Comparing the whole list catches a missing report as well as a double one.
    /// </summary>
    private readonly List<string> _reports = [];
    private int _loadsCompleted;

    /// <summary>
    /// Init comes after the window has been added, as in ShowAnnouncement's own order of building
    /// first. The second of rig time lets the popup scale in, so a test that must see the state
    /// straight after Init cannot use this helper.
    /// </summary>
    private MWA_Display Open(string template, AnnouncementData announcement)
    {
        var popup = _rig.Windows.ShowAnnouncement(parent => AnnouncementTemplates.Build(template, parent, _images));
        popup.Init(announcement, (action, id) => _reports.Add(action.type + " " + id), () => _loadsCompleted++);
        _rig.Advance(1);
        return popup;
    }

    /// <summary>
    /// Pressed is "enter", "escape", "close", "window" or "action" followed by one digit, the index
    /// into the popup's buttons. Reported is the action type expected back, without the id.
    /// ToString gives the case its readable name in the test results.
    /// </summary>
    public sealed record ButtonCase(string Name, string Template, string[] Actions, string Pressed, string Reported)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<ButtonCase> ButtonCases() =>
    [
        new("one button: its action", Layouts.TemplateOneButton, [ActionTypes.URL], "action0", ActionTypes.URL),
        new("one button: the close button dismisses", Layouts.TemplateOneButton, [ActionTypes.URL], "close", ActionTypes.DISMISS),
        new("one button: the picture reports the first action", Layouts.TemplateOneButton, [ActionTypes.STORE], "window", ActionTypes.STORE),
        new("one button with more actions: the extras are ignored", Layouts.TemplateOneButton, [ActionTypes.URL, ActionTypes.STORE, ActionTypes.SUBSCRIBE], "action0", ActionTypes.URL),
        new("one button with more actions: close still dismisses", Layouts.TemplateOneButton, [ActionTypes.URL, ActionTypes.STORE, ActionTypes.SUBSCRIBE], "close", ActionTypes.DISMISS),
        new("no button: the picture dismisses", Layouts.TemplateNoButton, [], "window", ActionTypes.DISMISS),
        new("no button with an action: the picture still dismisses", Layouts.TemplateNoButton, [ActionTypes.URL], "window", ActionTypes.DISMISS),
        new("two buttons: the first", Layouts.TemplateTwoButton, [ActionTypes.URL, ActionTypes.STORE], "action0", ActionTypes.URL),
        new("two buttons: the second", Layouts.TemplateTwoButton, [ActionTypes.URL, ActionTypes.STORE], "action1", ActionTypes.STORE),
        new("two buttons: close", Layouts.TemplateTwoButton, [ActionTypes.URL, ActionTypes.STORE], "close", ActionTypes.DISMISS),
        new("two buttons without actions: the picture dismisses", Layouts.TemplateTwoButton, [], "window", ActionTypes.DISMISS),
        new("video, two buttons: the second", Layouts.TemplateVideoTwoButton, [ActionTypes.DISMISS, ActionTypes.URL], "action1", ActionTypes.URL),
        new("video, no button: close", Layouts.TemplateVideoNoButton, [], "close", ActionTypes.DISMISS),
        new("Enter presses the first action", Layouts.TemplateTwoButton, [ActionTypes.STORE, ActionTypes.DISMISS], "enter", ActionTypes.STORE),
        new("Escape is the close button", Layouts.TemplateTwoButton, [ActionTypes.STORE, ActionTypes.URL], "escape", ActionTypes.DISMISS),
    ];

    /// <summary>One press reports exactly once what the pressed button stands for, and the popup is gone.</summary>
    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Each_button_reports_its_action_once(ButtonCase c)
    {
        // Set before Open, so the picture is there during Init and the card does not have to wait
        // for it.
        _images.Next = Picture(40, 20);
        // The announcement carries one action for each type in the case, which may be more or
        // fewer than the template has buttons.
        var announcement = Live("ann-b", actions: [.. c.Actions.Select(t => Action(t, "https://example.org/" + t))]) with { image = "https://example.org/p.png" };
        var popup = Open(c.Template, announcement);

        if (c.Pressed is "enter" or "escape")
        {
            _rig.Press(c.Pressed == "enter" ? Quillmere.Engine.Input.Key.Enter : Quillmere.Engine.Input.Key.Escape);
        }
        else
        {
            // The close button is the last entry of Buttons, after the action buttons, hence the
            // index from the end. For the others the last character is the index: "action1" gives
            // "1" and so Buttons[1].
            _rig.Click(c.Pressed switch
            {
                "close" => popup.Buttons[^1],
                "window" => popup.WindowButton!,
                _ => popup.Buttons[int.Parse(c.Pressed[^1..], System.Globalization.CultureInfo.InvariantCulture)],
            });
        }

        _rig.Advance(0.1);

        // The list must hold exactly one entry, so a press that reported both its own action and a
        // dismissal would fail here.
        Assert.Equal([c.Reported + " ann-b"], _reports);
        Assert.True(popup.IsDestroyed);
        Assert.Empty(_rig.Stack.Popups);
    }

    [Fact]
    public void Action_buttons_carry_their_labels_and_one_without_an_action_is_hidden()
    {
        // The labels differ from the action types, which Action uses as default labels, so the
        // check proves that the text comes from the label.
        var both = (MWA_AnnouncementDisplay)Open(Layouts.TemplateTwoButton, Live("two", actions: [Action(ActionTypes.URL, "https://a.example/") with { label = "Read" }, Action(ActionTypes.DISMISS) with { label = "Later" }]));
        // Take(2) leaves out the close button, which comes last and has no label to compare here.
        Assert.Equal(["Read", "Later"], both.Buttons.Take(2).Select(b => b.Label!.Text));
        Assert.All(both.Buttons, b => Assert.True(b.SceneObject.ActiveInHierarchy));
        // Closes the first popup and gives it time to go, so that the next one opens on its own.
        _rig.Click(both.Buttons[^1]);
        _rig.Advance(0.5);

        var one = Open(Layouts.TemplateTwoButton, Live("one", actions: [Action(ActionTypes.URL, "https://a.example/")]));
        // With one action for two buttons, Buttons still holds both and the second is merely
        // inactive. Indexes therefore stay the same however many actions there are.
        Assert.True(one.Buttons[0].SceneObject.ActiveInHierarchy);
        Assert.False(one.Buttons[1].SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Arrives and Fails choose how the pending load ends; with both false it never ends.
    /// SecondsToShow is 0 when the end of the load brings up the card, otherwise it is the waiting
    /// limit that does so.
    /// </summary>
    public sealed record PictureCase(string Name, bool Arrives, bool Fails, double SecondsToShow, bool WithPicture)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<PictureCase> PictureCases() =>
    [
        new("a picture that arrives shows with the card", true, false, 0, true),
        new("a failed download shows the card without it", false, true, 0, false),
        new("a picture that never comes: the card shows after ten seconds", false, false, MWA_AnnouncementDisplay.IMAGE_WAIT_SECONDS, false),
    ];

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void The_card_waits_for_its_picture_at_most_ten_seconds(PictureCase c)
    {
        // Builds the popup without Open, whose extra second would hide the state straight after
        // Init: the panel is still inactive and the address has been asked for once.
        var popup = (MWA_AnnouncementDisplay)_rig.Windows.ShowAnnouncement(parent => AnnouncementTemplates.Build(Layouts.TemplateOneButton, parent, _images));
        popup.Init(Live("pic") with { image = "https://example.org/pic.jpg" }, (action, id) => _reports.Add(action.type), () => _loadsCompleted++);
        Assert.False(popup.displayPanel!.ActiveSelf);
        Assert.Equal(["https://example.org/pic.jpg"], _images.Asked);

        // Stops short of the moment the card should show. With the ten-second limit this is 9.5
        // seconds, and the 0.6 added further down makes 10.1, so the two steps lie on either side
        // of the limit.
        _rig.Advance(c.SecondsToShow == 0 ? 0.1 : c.SecondsToShow - 0.5);
        Assert.Equal(0, _loadsCompleted);
        if (c.Arrives)
        {
            // Pending is set because Next was left null, so Init's load is still open.
            _images.Pending!.SetResult(Picture(64, 32));
        }
        else if (c.Fails)
        {
            // A null texture is how the loader reports a failed download; the task itself does not
            // fault.
            _images.Pending!.SetResult(null);
        }

        _rig.Advance(c.SecondsToShow == 0 ? 0.1 : 0.6);

        Assert.Equal(1, _loadsCompleted);
        Assert.True(popup.displayPanel.ActiveSelf);
        Assert.Equal(c.WithPicture, popup.Image!.SceneObject.ActiveSelf);
        // A 64 by 32 picture must be laid out at a ratio of 2, whatever size the card gives it.
        // Without a picture both sides are 0, so a hidden image is not measured.
        Assert.Equal(c.WithPicture ? 2f : 0f, c.WithPicture ? popup.Image.Width / popup.Image.Height : 0f, 3);

        // Once scaled in, a press still works: the queue is never left waiting.
        _rig.Advance(1);
        _rig.Click(popup.Buttons[^1]);
        Assert.Equal([ActionTypes.DISMISS], _reports);
    }

    [Fact]
    public void The_video_stand_in_reports_playing_when_pressed_and_the_loading_picture_goes()
    {
        _images.Next = Picture(32, 18);
        var popup = (MWA_AnnouncementVideoDisplay)Open(Layouts.TemplateVideoOneButton, Live("vid") with { image = "https://example.org/still.png", video = "https://example.org/clip.mp4" });
        // The load callback has already run although the video has not started, so whoever waits
        // for the popup does not wait for the player to press play.
        Assert.Equal(1, _loadsCompleted);
        Assert.True(popup.LoadingImage!.SceneObject.ActiveSelf);
        Assert.False(popup.loadingIsDone);

        _rig.Click(popup.Video!.PlayButton!);
        // The flag and the picture change at different times: 0.05 seconds after the press loading
        // counts as done while the picture is still up, and at 0.15 seconds the picture is gone.
        _rig.Advance(0.05);
        Assert.True(popup.loadingIsDone);
        Assert.True(popup.LoadingImage.SceneObject.ActiveSelf);
        _rig.Advance(0.1);
        Assert.False(popup.LoadingImage.SceneObject.ActiveSelf);
        // Pressing play is not an announcement action, so nothing is reported and the popup stays
        // open.
        Assert.Empty(_reports);
        Assert.True(_rig.Log.Has(Quillmere.Engine.Platform.LogLevel.Info, "Announcement video opened: https://example.org/clip.mp4"));
    }

    /// <summary>
    /// Four bytes per pixel. The tests look at the size and ratio, not at the colours.
    /// </summary>
    private static Texture Picture(int width, int height) => Texture.FromPixels(width, height, new byte[width * height * 4]);

    public void Dispose() => _rig.Dispose();

    /// <summary>Pictures handed over by the test: the next one at once, or a pending one the test completes.</summary>
    private sealed class FakeImageLoader : IAnnouncementImageLoader
    {
        /// <summary>
        /// Stays set after a load, so later loads get the same picture until the test changes it.
        /// </summary>
        public Texture? Next { get; set; }

        /// <summary>
        /// Replaced by each load that finds no Next, so a test can complete only the latest one.
        /// </summary>
        public TaskCompletionSource<Texture?>? Pending { get; private set; }

        public List<string> Asked { get; } = [];

        public Task<Texture?> LoadAsync(string address)
        {
            // Recorded before the answer is chosen, so Asked lists immediate and pending loads
            // alike, in order.
            Asked.Add(address);
            if (Next is { } picture)
            {
                return Task.FromResult<Texture?>(picture);
            }

            Pending = new TaskCompletionSource<Texture?>();
            return Pending.Task;
        }
    }
}
