/*
 * Fills in the voucher and newsletter windows as a player would and checks both what the window
 * shows and what the local service received. The constructor brings the app to the home screen and
 * points the newsletter settings at that service; a test then opens a window, calls Submit and
 * reads the window's state, labels and the request list. The service is shared by the tests of the
 * class, so request checks filter by path or compare counts taken before and after.
 */
using Components.Windows;
using Core.Config;
using Managers;
using Quillmere.Tests.Online;
using Quillmere.Tests.Screens;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>
/// The voucher and newsletter windows on the home screen against the real local services: typed into, submitted
/// with the mouse or Enter, and read as the player sees them.
/// </summary>
public sealed class FormWindowTests : IClassFixture<LocalPublisher>, IDisposable
{
    private const string MembersPath = "/3.0/lists/quillmere-news/members/";

    private readonly LocalPublisher _service;
    private readonly HomeRig _home;

    public FormWindowTests(LocalPublisher service)
    {
        _service = service;
        _home = new HomeRig(service);
        _home.Settle();
        // The settings are static and outlive a test, so they are set anew for each one; this also
        // undoes the bad host or key that a failure case leaves behind. With persist false they
        // are not saved.
        ConfigDatabase.SetString(SubscribeNewsWindowDisplay.HostSetting, service.Root, persist: false);
        ConfigDatabase.SetString(SubscribeNewsWindowDisplay.ApiKeySetting, LocalPublisher.MailingListKey, persist: false);
    }

    public void Dispose() => _home.Dispose();

    private AppRig App => _home.App;

    private SystemWindowManager Windows => _home.Controller.sysMessageWinMgr!;

    /// <summary>Types into the window's field (focused as it opens) and presses Submit, then waits for the answer.</summary>
    private void Submit(SimpleFormWindowBase window, string text)
    {
        // The text goes to whatever has the focus, so the window must have finished opening before
        // Submit is called.
        App.Headless.TypeText(text);
        App.Headless.Step();
        App.Click(window.SubmitBtn!);
        // Two waits: the first lets the service's answer arrive, the second lets the window finish
        // changing its look.
        _home.Settle();
        App.Headless.Advance(HeadlessAppRig.Settle);
    }

    /// <summary>
    /// Takes the player's route through the settings window, which stays open beneath, so that a
    /// later attempt can press its redeem button again.
    /// </summary>
    private RedeemWindowDisplay OpenRedeemFromSettings()
    {
        Windows.OpenSettingsWindow(isTablet: false);
        App.Headless.Advance(HeadlessAppRig.Settle);
        App.Click(App.Find<SettingsWindowDisplay>().RedeemCodeButton!);
        App.Headless.Advance(HeadlessAppRig.Settle);
        return App.Find<RedeemWindowDisplay>();
    }

    /// <summary>
    /// Destruction is tested first, so the scene object of a destroyed window is not touched.
    /// </summary>
    private static bool Shown(SimpleFormWindowBase window) => window is { IsDestroyed: false } && window.SceneObject.ActiveSelf;

    [Fact]
    public void A_voucher_code_from_the_settings_window_gives_its_coins_and_the_success_look()
    {
        // The gain is measured against the balance before, so the test does not depend on how many
        // coins a new player starts with.
        int before = _home.Controller.coinMgr!.CurrentCoins;
        var window = OpenRedeemFromSettings();
        Assert.Equal(SimpleFormWindowBase.DISPLAY_START_STATE, window._DisplayState);

        Submit(window, "welcome100");

        Assert.Equal(SimpleFormWindowBase.DISPLAY_SUCCESS_STATE, window._DisplayState);
        Assert.Equal("You received 100 coins.", window.CoinsReceivedLabel!.Text);
        Assert.True(window.CongratsLabel!.SceneObject.ActiveSelf && window.ContinueBtn!.SceneObject.ActiveSelf);
        Assert.False(window.InputComponent!.SceneObject.ActiveSelf);
        Assert.Equal(before + 100, _home.Controller.coinMgr.CurrentCoins);

        App.Click(window.ContinueBtn);
        App.Headless.Advance(HeadlessAppRig.Settle);
        Assert.True(window.IsDestroyed);
    }

    /// <summary>
    /// The attempts are codes separated by spaces and entered in turn. "FOREVER50 FOREVER50"
    /// redeems the code and then tries it again, and only the last answer is checked. A leading
    /// "fail" is not typed: it makes the voucher service answer 500 for the code that follows.
    /// </summary>
    [Theory]
    [InlineData("nosuchcode", CoinManager.ERROR_MSG_NOT_VALID)]
    [InlineData("EMPTYGIFT", CoinManager.ERROR_MSG_NOT_VALID)]
    [InlineData("spring2020", CoinManager.ERROR_MSG_EXPIRED)]
    [InlineData("FOREVER50 FOREVER50", CoinManager.ERROR_MSG_ALREADY_REDEEMED)]
    [InlineData("fail FOREVER50", CoinManager.ERROR_MSG_CHECK_CONNECTION)]
    public void A_refused_voucher_shows_the_coin_managers_reason_and_keeps_the_typed_code(string attempts, string expected)
    {
        var window = OpenRedeemFromSettings();
        string[] codes = attempts.Split(' ');
        if (codes[0] == "fail")
        {
            _service.Fail("/quillmere/voucher", 500);
            codes = codes[1..];
        }

        for (int i = 0; i < codes.Length; i++)
        {
            if (i > 0)
            {
                // A redeemed code's window says so; the next try is a fresh window from the settings.
                App.Click(window.ContinueBtn!);
                App.Headless.Advance(HeadlessAppRig.Settle);
                App.Click(App.Find<SettingsWindowDisplay>().RedeemCodeButton!);
                App.Headless.Advance(HeadlessAppRig.Settle);
                window = App.Find<RedeemWindowDisplay>();
            }

            Submit(window, codes[i]);
        }

        Assert.Equal(SimpleFormWindowBase.DISPLAY_ERROR_STATE, window._DisplayState);
        Assert.Equal(expected, window.ErrorLabel!.Text);
        // The refused code stays in the field, so the player can correct it instead of typing it
        // again.
        Assert.Equal(codes[^1], window.InputComponent!.Value);
        Assert.True(window.CustomerAssistLabel!.SceneObject.ActiveSelf);
        Assert.Contains("[url=mailto:", window.CustomerAssistLabel.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_field_closes_either_window_and_sends_nothing_not_even_the_placeholder()
    {
        var redeem = OpenRedeemFromSettings();
        // Counted once the window is open, so requests made by start-up are left out of the
        // comparison at the end.
        int requests = _service.Requests().Count;
        App.Click(redeem.SubmitBtn!);
        App.Headless.Advance(HeadlessAppRig.Settle);
        Assert.True(redeem.IsDestroyed);

        var news = Windows.OpenNewsletterWindowPopup();
        App.Headless.Advance(HeadlessAppRig.Settle);
        // Three spaces must count as empty too, and Enter must behave like the Submit button used
        // on the first window.
        App.Headless.TypeText("   ");
        App.Headless.PressKey(Quillmere.Engine.Input.Key.Enter);
        App.Headless.Advance(HeadlessAppRig.Settle);
        Assert.True(news.IsDestroyed);
        Assert.Equal(requests, _service.Requests().Count);
    }

    /// <summary>
    /// A plus sign and several dots are accepted. Refused are a space, a missing or second at sign,
    /// a domain part that starts with a hyphen, and a quotation mark.
    /// </summary>
    [Theory]
    [InlineData("a+b@x.y.z", true)]
    [InlineData("solver@quill.example", true)]
    [InlineData("a b@x.y", false)]
    [InlineData("ab.x.y", false)]
    [InlineData("a@b@c.d", false)]
    [InlineData("a@-b.c", false)]
    [InlineData("a\"b@x.y", false)]
    public void The_address_check(string address, bool valid) => Assert.Equal(valid, SubscribeNewsWindowDisplay.IsEmailValid(address));

    [Fact]
    public void A_new_address_is_signed_up_and_the_same_address_again_counts_as_signed_up()
    {
        // Eight random hex digits make the address new to the service, so the first sign-up really
        // is a first one.
        string address = "fan+" + Guid.NewGuid().ToString("N")[..8] + "@news.quill.example";
        var first = Windows.OpenNewsletterWindowPopup();
        App.Headless.Advance(HeadlessAppRig.Settle);
        Submit(first, address);
        Assert.Equal(SimpleFormWindowBase.DISPLAY_SUCCESS_STATE, first._DisplayState);

        // Taken before the second sign-up, which would add requests under the same path and break
        // the check for a single one.
        var sent = Assert.Single(_service.Requests(), r => r.Path.StartsWith("/3.0/", StringComparison.Ordinal));
        Assert.Equal(("POST", MembersPath), (sent.Method, sent.Path));
        // The service's record holds this fixed text in place of the key, so the line shows that
        // the header was sent, not what it contained.
        Assert.Equal("[redacted]", sent.Header("Authorization"));
        Assert.StartsWith("application/json", sent.Header("Content-Type"), StringComparison.Ordinal);
        Assert.Contains(App.Analytics.HostEvents, e => e.Name == "SUBSCRIBE_SUCCESS");

        App.Click(first.ContinueBtn!);
        App.Headless.Advance(HeadlessAppRig.Settle);
        var second = Windows.OpenNewsletterWindowPopup();
        App.Headless.Advance(HeadlessAppRig.Settle);
        // Sent again in upper case: the address must be recognised whatever its case, and being on
        // the list already must look like success to the player.
        Submit(second, address.ToUpperInvariant());
        Assert.Equal(SimpleFormWindowBase.DISPLAY_SUCCESS_STATE, second._DisplayState);
        // Checked after both sign-ups, so neither the new nor the repeated one may have written
        // the key to the log.
        Assert.DoesNotContain(App.Log.Entries, e => e.Message.Contains(LocalPublisher.MailingListKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the failure to set up, the address to type and the reason expected. The
    /// refused port has an empty reason because its text is not compared, only required to be
    /// present.
    /// </summary>
    public static TheoryData<string, string, string> SignUpFailures => new()
    {
        { "server error", "good@quill.example", "HTTP/1.1 500 Internal Server Error" },
        { "refused port", "good@quill.example", "" },
        { "no key", "good@quill.example", SubscribeNewsWindowDisplay.NOT_CONFIGURED },
        { "wrong key", "good@quill.example", "HTTP/1.1 401 Unauthorized" },
        { "invalid", "not an address", SubscribeNewsWindowDisplay.INVALID_EMAIL },
    };

    [Theory]
    [MemberData(nameof(SignUpFailures))]
    public void A_failed_sign_up_shows_the_error_look_with_its_reason(string failure, string address, string expected)
    {
        // Runs before the window is opened and overrides what the constructor set. "invalid" needs
        // no arm, since the typed address alone causes that failure.
        switch (failure)
        {
            case "server error":
                _service.Fail(MembersPath, 500, "{\"title\":\"Internal\"}");
                break;
            case "refused port":
                ConfigDatabase.SetString(SubscribeNewsWindowDisplay.HostSetting, "http://127.0.0.1:1", persist: false);
                break;
            case "no key":
                ConfigDatabase.SetString(SubscribeNewsWindowDisplay.ApiKeySetting, "", persist: false);
                break;
            case "wrong key":
                ConfigDatabase.SetString(SubscribeNewsWindowDisplay.ApiKeySetting, "ffffffffffffffffffffffffffffffff-tst1", persist: false);
                break;
        }

        // Only the difference is used later, so sign-up requests already in the shared service's
        // list do not matter.
        int before = _service.Requests().Count(r => r.Path.StartsWith("/3.0/", StringComparison.Ordinal));
        var window = Windows.OpenNewsletterWindowPopup();
        App.Headless.Advance(HeadlessAppRig.Settle);
        Submit(window, address);

        Assert.Equal(SimpleFormWindowBase.DISPLAY_ERROR_STATE, window._DisplayState);
        Assert.True(Shown(window));
        if (failure == "refused port")
        {
            Assert.NotEmpty(window.ErrorLabel!.Text);
        }
        else
        {
            Assert.Equal(expected, window.ErrorLabel!.Text);
        }

        Assert.Equal(address, window.InputComponent!.Value);
        int sent = _service.Requests().Count(r => r.Path.StartsWith("/3.0/", StringComparison.Ordinal)) - before;
        // An invalid address and a missing key stop the sign-up before anything is sent, and a
        // refused port never leads to this service, so it sees 0 new requests. A server error and
        // a wrong key are answers from the service, so it sees exactly 1 and no retry.
        Assert.Equal(failure is "invalid" or "no key" or "refused port" ? 0 : 1, sent);
        Assert.Contains(App.Analytics.HostEvents, e => e.Name == "SUBSCRIBE_FAIL");
    }
}
