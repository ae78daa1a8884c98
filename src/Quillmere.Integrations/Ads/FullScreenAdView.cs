/*
 * Builds one full-screen ad, lays it out and runs it until it is closed or destroyed. Build
 * creates the controls, attaches the view and starts the Tick routine, which counts _left down,
 * grants a rewarded ad's reward and then makes Close available. A click on Close or the Escape key
 * leads to Close, while a destruction from elsewhere arrives at OnDestroy; the two share _closed
 * so that the ad's Closed callback runs once. Layout places everything from the current area and
 * the measured height of the texts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Engine.UI.Images;
using Quillmere.Engine.UI.Look;
using Quillmere.Integrations.Overlay;

namespace Quillmere.Integrations.Ads;

/// <summary>
/// An interstitial or rewarded ad over the whole window: a bar with the "Ad" tag, the countdown and Close; the
/// ad's picture, headline, text and button below. An interstitial's Close comes when its countdown ends; a
/// rewarded ad's is there from the start (closing early earns nothing) and its reward comes at the end of the
/// countdown. The countdown runs on the host clock, one tick a second. Escape closes whenever Close is shown.
/// </summary>
public sealed class FullScreenAdView : OverlayView, IKeyInterceptor
{
    /// <summary>
    /// Set in Build before the view is attached. KitAdDisplay passes a copy whose Closed first
    /// clears its FullScreen property and then calls the caller's own callback.
    /// </summary>
    private FullScreenAd _ad = null!;
    /// <summary>
    /// Set before the callback on both ways out, Close and OnDestroy; whichever comes first reports
    /// the end and the other does nothing.
    /// </summary>
    private bool _closed;
    private int _left;

    public Box Backdrop { get; private set; } = null!;

    public Box Bar { get; private set; } = null!;

    public Box Tag { get; private set; } = null!;

    public Label Countdown { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public TextureWidget Picture { get; private set; } = null!;

    public Label Kicker { get; private set; } = null!;

    public Label Headline { get; private set; } = null!;

    public Label Body { get; private set; } = null!;

    public Button ActionButton { get; private set; } = null!;

    /// <summary>Whole seconds left on the countdown.</summary>
    public int SecondsLeft => _left;

    /// <summary>
    /// The button's active state is the only record of whether closing is allowed, so Escape and
    /// the button cannot disagree.
    /// </summary>
    public bool CanClose => CloseButton.SceneObject.ActiveSelf;

    public int KeyPriority => SdkOverlayLayer.KeyPriority;

    public static FullScreenAdView Build(SceneObject obj, UIRoot root, FullScreenAd ad)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(ad);
        // Part seconds round up and negatives count as zero: 4.2 gives five ticks, -1 gives none.
        var view = new FullScreenAdView { Root = root, _ad = ad, _left = (int)Math.Ceiling(Math.Max(0, ad.Seconds)) };
        view.Backdrop = obj.CreateChild("Backdrop").AddComponent(new Box { Pivot = Vector2.Zero, Color = Theme.Palette.Paper, Depth = 0 });
        view.Backdrop.SceneObject.AddComponent(new WidgetCollider());
        view.Bar = obj.CreateChild("Bar").AddComponent(new Box { Pivot = Vector2.Zero, Color = Theme.Palette.Surface, Depth = 1 });
        view.Tag = AdArt.Tag(obj, "Ad", 2);
        view.Countdown = AdArt.Line(obj, "Countdown", "", Theme.Type.Caption, false, Theme.Palette.InkMuted, 2);
        view.CloseButton = ControlBuilder.Button(obj, "Close", Theme.Secondary, new Vector2(240, 96), depth: 2);
        view.Picture = AdArt.Picture(obj, ad.Ad, 2);
        view.Kicker = Paragraph(obj, "Kicker", ad.Ad.Kicker.ToUpperInvariant(), Theme.Type.Caption, true, Theme.Palette.Accent, 2);
        view.Headline = Paragraph(obj, "Headline", ad.Ad.Headline, Theme.Type.Headline, true, Theme.Palette.Ink, 2);
        view.Body = Paragraph(obj, "Body", ad.Ad.Body, Theme.Type.Body, false, Theme.Palette.InkMuted, 2);
        view.ActionButton = ControlBuilder.Button(obj, ad.Ad.Action, Theme.Primary, depth: 2);
        obj.AddComponent(view);
        view.ListenClick(view.CloseButton, view.Close);
        // A click on the ad's button only reports it; the view stays open and the countdown goes
        // on.
        view.ListenClick(view.ActionButton, ad.Clicked);
        // An interstitial with no countdown can be closed from the start, without waiting for
        // Tick.
        view.CloseButton.SceneObject.SetActive(ad.Format == AdFormat.Rewarded || view._left == 0);
        view.ShowCountdown();
        view.StartRoutine(view.Tick());
        return view;
    }

    public void InterceptKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // The key press is consumed before CanClose is tested, so Escape is used up here even
        // while the ad cannot be closed yet.
        if (input.ConsumeKeyPress(Key.Escape) && CanClose)
        {
            Close();
        }

        TakeOtherKeys(input);
    }

    public void Close()
    {
        if (_closed)
        {
            return;
        }

        // Must come before Destroy: OnDestroy would otherwise see an open ad and call Closed a
        // second time.
        _closed = true;
        SceneObject.Destroy();
        _ad.Closed();
    }

    /// <summary>Gone without a close (the game's scenes were reset under it): the ad is over all the same.</summary>
    protected override void OnDestroy()
    {
        if (!_closed)
        {
            _closed = true;
            _ad.Closed();
        }
    }

    protected override void Layout(Vector2 area)
    {
        float pad = Theme.Spacing.Large;
        Backdrop.Size = area;
        float barHeight = 136;
        Bar.Size = new Vector2(area.X, barHeight);
        Tag.SceneObject.LocalPosition = new Vector2(pad, (barHeight - Tag.Size.Y) / 2);
        float closeLeft = area.X - pad - CloseButton.Target!.Size.X;
        // The button is positioned by its centre, hence half its width is added to its left edge.
        CloseButton.SceneObject.LocalPosition = new Vector2(closeLeft + (CloseButton.Target.Size.X / 2), barHeight / 2);
        float countdownLeft = pad + Tag.Size.X + Theme.Spacing.Medium;
        // The countdown gets the space between the tag and Close, kept at 1 or more when the
        // window is too narrow for both.
        Countdown.Size = new Vector2(Math.Max(1, closeLeft - Theme.Spacing.Medium - countdownLeft), Theme.Type.Caption * 1.3f);
        Countdown.SceneObject.LocalPosition = new Vector2(countdownLeft, (barHeight - Countdown.Size.Y) / 2);

        // The picture takes what the words leave, at the covers' wide shape, and never more than the width.
        float textWidth = Math.Min(area.X - (2 * Theme.Spacing.XLarge), 1500);
        float x = area.X / 2;
        float wordsHeight = Measure(Kicker, textWidth) + Measure(Headline, textWidth) + Measure(Body, textWidth) + Theme.Metrics.ControlHeight
            + Theme.Spacing.Small + (3 * Theme.Spacing.Large);
        float room = area.Y - barHeight - (2 * Theme.Spacing.XLarge) - wordsHeight;
        // Width over height; without a usable texture 3.3 stands in, which also keeps the division
        // below away from zero.
        float aspect = Picture.Texture is { Width: > 0, Height: > 0 } t ? (float)t.Width / t.Height : 3.3f;
        // Limited by height or by text width, whichever is tighter. With aspect 3.3 and textWidth
        // 1500, a room of 300 gives 990 by 300, while 600 would give 1980 and is cut to 1500.
        // Negative room gives no picture.
        float pictureWidth = Math.Max(0, Math.Min(textWidth, room * aspect));
        AdArt.Fit(Picture, new Vector2(pictureWidth, pictureWidth / aspect));
        float total = Picture.Size.Y + Theme.Spacing.Large + wordsHeight;
        // Centres the content below the bar; when it is too tall it starts just under the bar and
        // runs off the bottom instead of covering Close.
        float y = barHeight + Math.Max(Theme.Spacing.Large, (area.Y - barHeight - total) / 2);
        Picture.SceneObject.LocalPosition = new Vector2(x - (Picture.Size.X / 2), y);
        y += Picture.Size.Y + Theme.Spacing.Large;
        y = Place(Kicker, x, y, textWidth) + Theme.Spacing.Small;
        y = Place(Headline, x, y, textWidth) + Theme.Spacing.Large;
        y = Place(Body, x, y, textWidth) + Theme.Spacing.Large;
        float buttonWidth = Math.Min(textWidth, 640);
        ActionButton.Target!.Size = new Vector2(buttonWidth, Theme.Metrics.ControlHeight);
        ActionButton.Label!.Size = new Vector2(buttonWidth - (2 * Theme.Spacing.Medium), Theme.Metrics.ControlHeight);
        ActionButton.SceneObject.LocalPosition = new Vector2(x, y + (Theme.Metrics.ControlHeight / 2));
    }

    private static float Measure(Label label, float width)
    {
        // The width has to be set before the height is read, since the text wraps to it; the label
        // keeps this width afterwards.
        label.Width = width;
        return label.Layout.BoxSize.Y;
    }

    private IEnumerator Tick()
    {
        while (_left > 0)
        {
            yield return Wait.Realtime(1);
            // Lowered only after the wait, so a start of 5 takes five full waits to reach zero.
            _left--;
            ShowCountdown();
        }

        if (_ad.Format == AdFormat.Rewarded)
        {
            // The only place the reward is granted, reached once the loop has brought _left to
            // zero.
            _ad.RewardEarned();
        }

        // Changes nothing for a rewarded ad, whose Close was active from the start; for an
        // interstitial this is what allows closing.
        CloseButton.SceneObject.SetActive(true);

        // Whoever drives the window by its log knows when Close (and Escape) will take.
        Logger.Info("Ad can be closed: " + (_ad.Format == AdFormat.Rewarded ? "rewarded" : "interstitial"));
    }

    private void ShowCountdown()
    {
        string seconds = _left.ToString(CultureInfo.InvariantCulture);
        // With 5 left this reads "Reward in 5 s" or "Close in 5 s"; at zero an interstitial shows
        // no text, as Close itself is there.
        Countdown.Text = _ad.Format == AdFormat.Rewarded
            ? _left > 0 ? $"Reward in {seconds} s" : "Reward earned"
            : _left > 0 ? $"Close in {seconds} s" : "";
        RequestRedraw();
    }
}
