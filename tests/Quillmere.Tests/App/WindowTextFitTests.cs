/*
 * Opens each kind of window with the same long message and compares the world rectangles of its
 * card, text and button. The constructor brings the app to the no-network stage for every case;
 * the test then picks a window by kind, lets it settle and runs one set of checks on all of them.
 * Each case has its own app, so every opening is a first one.
 */
using Components.Windows;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;
using Quillmere.Engine.UI.Controls;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>
/// A window opened with a long text grows to hold it: its text and buttons lie apart, inside its card. The windows
/// are the base scene's, built hidden with the scene, as the app has them; start-up has stopped on the no-network
/// message, the first window a player without a connection sees.
/// </summary>
public sealed class WindowTextFitTests : IDisposable
{
    private const string LongText = GameModel.MESSAGE_NETWORK_NOT_AVAILABLE_PROCEED;

    private readonly AppRig _app = new(new FakeHttpClient());

    public WindowTextFitTests()
    {
        // Set before the start, since start-up has to find no connection in order to stop at the
        // stage awaited below.
        _app.Reachability.Reachable = false;
        _app.Start();
        Assert.True(_app.WaitForStage(StartupStage.NoNetwork));
    }

    public void Dispose() => _app.Dispose();

    private SystemWindowManager Windows => _app.Controller.sysMessageWinMgr!;

    public static TheoryData<string> Kinds => ["message", "app message", "confirmation", "reward"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_first_opening_with_a_long_text_sizes_the_card_to_it(string which)
    {
        ModalWindowPanel window;
        Label text;
        Button button;
        switch (which)
        {
            case "message":
                // Nothing is opened here: start-up has already put this window up with its own
                // message.
                var message = Windows.MessageSysMsgPopup!;
                (window, text, button) = (message, message.message!, message.ContinueButton!);
                break;
            case "app message":
                Windows.OpenAppMsgWindow("Title", LongText);
                var app = Windows.AppMessageWindowPopup!;
                (window, text, button) = (app, app.BodyLabel!, app.ContinueButton!);
                break;
            case "confirmation":
                Windows.OpenFunctionWindowPopup("Sure?", LongText, null, null);
                // Found by type in the scene, then handled like the others through the three
                // shared variables.
                var confirmation = _app.Headless.Host.FindObjectOfType<FunctionalWindowDisplay>()!;
                (window, text, button) = (confirmation, confirmation.MessageLabel!, confirmation.ContinueButton!);
                break;
            // Takes "reward", the one kind left in Kinds; a new kind needs its own case or it
            // would be tested as a reward.
            default:
                Windows.OpenRewardWindowPopup("Well done", LongText, "+10", null, null);
                var reward = Windows.RewardWindowPopup!;
                (window, text, button) = (reward, reward.MessageLabel!, reward.ContinueButton!);
                break;
        }

        _app.Headless.Advance(AppRig.Settle);

        RectF card = window.AnimateTarget!.Find("Card")!.GetComponent<Box>()!.WorldRect;
        RectF body = text.WorldRect;
        // The button's target is the widget that is drawn, so its rectangle is the face the player
        // sees.
        RectF face = ((Widget)button.Target!).WorldRect;
        // Five lines confirm that the text really is long and wraps the same in each window; the
        // checks below would prove little with a short one.
        Assert.Equal(5, text.Lines.Count);
        Assert.True(body.Bottom <= face.Top, $"the text {body} runs into the button {face}");
        // Y grows downwards, so top to bottom the order must be card top, text, button, card
        // bottom.
        Assert.True(card.Top <= body.Top && face.Bottom <= card.Bottom, $"the card {card} does not hold the text {body} and the button {face}");
    }
}
