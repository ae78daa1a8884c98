/*
 * Tests the building blocks of the account screens without a real window or backend. The
 * constructor builds a scene on the test rig with a LoginWindow that holds the menu manager, and
 * registers a start page and two more as templates that create their page when asked. The tests
 * then drive the manager, its signals, the account adapter and the profanity call, and read the
 * results from the pages, the rig's logger or the fake HTTP client. The small page classes at the
 * end record which callbacks reached them.
 */
using Core.Platform.SDK;
using Core.Platform.SDK.AccountManagement;
using Core.Platform.SDK.Auth;
using Core.Platform.SDK.Menus;
using Core.Platform.SDK.Signals;
using Quillmere.Engine;
using Quillmere.Engine.Platform;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>The pieces the app's account screens are built from: the page stack, the signals, the adapter's answers and the profanity call.</summary>
public sealed class AccountScreenPiecesTests : IDisposable
{
    /// <summary>
    /// Gives every request the same empty JSON object and records it. As a field initializer it
    /// runs before the constructor body, which passes it to the rig.
    /// </summary>
    private readonly FakeHttpClient _http = new(_ => FakeHttpClient.Json("{}"));
    private readonly SdkRig _rig;
    private readonly SceneObject _window;
    private readonly MenuManagementBehaviour _menus;

    public AccountScreenPiecesTests()
    {
        _rig = new SdkRig(_http);
        _window = _rig.Headless.Host.Scenes.BaseScene.CreateObject("LoginWindow");
        _menus = _window.AddComponent<MenuManagementBehaviour>();
        _menus.Root = _window.CreateChild("Pages");
        _menus.BackButton = _window.CreateChild("Back");
        _menus.StartMenu = MenuTemplate.For(parent => parent.CreateChild("Main").AddComponent(new MainPage()));
        _menus.Menus.Add(MenuTemplate.For(parent => parent.CreateChild("EmailLogin").AddComponent(new EmailPage())));
        _menus.Menus.Add(MenuTemplate.For(parent => parent.CreateChild("Notice").AddComponent(new NoticePage())));
        _rig.Headless.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Close_all_on_an_empty_history_only_hides_the_root_and_marks_the_first_opening()
    {
        // Set to false first, so that the true found afterwards must come from CloseAll.
        _menus.IsFirst = false;

        _menus.CloseAll();

        Assert.False(_menus.Root!.ActiveSelf);
        Assert.True(_menus.IsFirst);
        Assert.Empty(_menus.OpenPages);
    }

    [Fact]
    public void Pages_stack_with_the_back_button_and_a_left_page_is_built_again_only_when_it_was_destroyed()
    {
        var toggles = new List<bool>();
        _menus.OnToggleAccountManagement.AddListener(toggles.Add);
        var main = (MainPage)_menus.Open();
        // With just the start page open there is nothing to go back to, so the button stays
        // hidden.
        Assert.False(_menus.BackButton!.ActiveSelf);
        Assert.True(_menus.IsFirst);

        EmailPage? created = null;
        // The callback gets the same page that Show returns; Assert.Same below compares
        // references, not values.
        var email = _menus.Show<EmailPage>(page => created = page);
        Assert.Same(email, created);
        Assert.Same(_menus, email.Manager);
        Assert.True(_menus.BackButton.ActiveSelf);
        Assert.False(main.SceneObject.ActiveSelf);
        Assert.False(_menus.IsFirst);

        // A floating page leaves the one below it showing; a page destroyed on leaving is made afresh next time.
        var notice = _menus.Show<NoticePage>();
        Assert.True(email.SceneObject.ActiveSelf);
        _menus.GoBack();
        // The destroyed state is checked only after the host has taken a step, not straight after
        // GoBack.
        _rig.Headless.Step();
        Assert.True(notice.IsDestroyed);
        // Going back tells the uncovered page, which is the email page here, that it was returned
        // to.
        Assert.Equal(1, email.WentBack);
        Assert.NotSame(notice, _menus.Show<NoticePage>());

        // The stack is now main, email and a second notice. Going to the start returns to the same
        // main page, and its count of 1 shows that a return does not count as opening.
        _menus.GoBackToStart();
        Assert.Same(main, _menus.Current);
        Assert.Equal(1, main.Opened);
        // Going back from the last page closes the menu. The toggle list holds only true for the
        // opening and false for this close, so moves between pages raised nothing.
        _menus.GoBack();
        Assert.False(_menus.Root!.ActiveSelf);
        Assert.Equal([true, false], toggles);
    }

    [Fact]
    public void A_traced_signal_names_its_field_source_and_listeners_and_a_broadcast_skips_inactive_towers()
    {
        var heard = new List<string>();
        // The listener sits on an object named "Window", which the trace gives as the target
        // beside the handler's method name.
        var listener = _rig.Headless.Host.Scenes.BaseScene.CreateObject("Window").AddComponent(new Hearer(heard));
        _menus.OnEmailIsAvailable.AddListener(listener.Heard);

        _menus.OnEmailIsAvailable.InvokeWithTrace("a@b.test");

        Assert.Equal(["a@b.test"], heard);
        var lines = _rig.Logger.Entries.Select(e => e.Message).ToList();
        // The signal itself was never told its name here; the trace has to report the field that
        // holds it and the object it sits on. The closing space belongs to the expected text.
        Assert.Contains("Signal=[OnEmailIsAvailable]. Source=[LoginWindow] ListenerCount=[1] arg=[a@b.test] ", lines);
        Assert.Contains("   Listener 0: Current=[LoginWindow] Target=[Window] Method=[Heard]", lines);
        // A signal that is no component's field has no name or source to report, and the trace
        // must cope with that and with zero listeners.
        Assert.Contains("Signal=[unknown ]. Source=[] ListenerCount=[0] arg=[x] ", Trace(new TfSignal<string>(), "x"));

        TfSignalTower.BroadcastSignal<MenuManagementBehaviour, string>(m => m.OnEmailIsAvailable, "b@b.test");
        // The window is switched off between two equal broadcasts, so "b" arrives and "c" does
        // not.
        _window.SetActive(false);
        TfSignalTower.BroadcastSignal<MenuManagementBehaviour, string>(m => m.OnEmailIsAvailable, "c@b.test");
        Assert.Equal(["a@b.test", "b@b.test"], heard);
    }

    [Fact]
    public void The_adapter_answers_from_the_account_s_own_links_and_knows_a_strong_password()
    {
        var adapter = _window.AddComponent<AccountManagementAdapter>();
        var user = new User { id = 5, thirdPartyAppAssociations = ["google"] };

        Assert.True(SdkRig.ValueOf(adapter.DoesUserHaveThirdParty(user, AuthThirdParty.Google)));
        Assert.False(SdkRig.ValueOf(adapter.DoesUserHaveThirdParty(user, AuthThirdParty.Facebook)));
        // This user has no associations set, and the answer must be false, not an exception.
        Assert.False(SdkRig.ValueOf(adapter.DoesUserHaveThirdParty(new User { id = 6 }, AuthThirdParty.Google)));
        // Length and a digit are both needed: "short1" has a digit but only 6 characters, the
        // second is long without a digit, and the third has both.
        Assert.Equal([false, false, true], new[] { "short1", "longerbutnodigits", "longer with 1 digit" }.Select(adapter.IsPasswordStrong));
    }

    [Fact]
    public void The_profanity_check_sends_the_text_as_one_query_value_with_the_bearer()
    {
        // The cache is static and so shared across tests; it is reset before the service is built
        // so that earlier content cannot affect this call.
        OfflineCache.Reset();
        var platform = new PlatformService(_rig.NewRoutines()) { platform = "http://backend" };
        // The token has five days left, so no refresh is due, and Assert.Single below can expect
        // the profanity call alone.
        platform.Requester.Token = new AccessToken(PlatformService.TokenStorage, "c1", "p1", "a", "r", DateTime.UtcNow.AddDays(5));

        _rig.Settle(platform.Chat.ProfanityAssert("Tom & Jerry=1+1"));

        var request = Assert.Single(_http.Requests);
        // Unescaped, the & would end the value and the + could be read as a space, so the backend
        // would check another text than the one typed.
        Assert.Equal("GET http://backend/basic/chat/profanityAssert?text=Tom%20%26%20Jerry%3D1%2B1", request.Method + " " + request.Url);
        Assert.Equal("Bearer a", request.Headers["Authorization"]);
        platform.Dispose();
    }

    private List<string> Trace(TfSignal<string> signal, string argument)
    {
        // Remembers the log's length so that only lines written by this call are returned, without
        // those of earlier traces.
        int before = _rig.Logger.Entries.Count;
        signal.InvokeWithTrace(argument);
        return [.. _rig.Logger.Entries.Skip(before).Select(e => e.Message)];
    }

    private sealed class MainPage : MenuBase
    {
        public int Opened { get; private set; }

        public override void OnOpened() => Opened++;
    }

    private sealed class EmailPage : MenuBase
    {
        public int WentBack { get; private set; }

        public override void OnWentBack() => WentBack++;
    }

    private sealed class NoticePage : MenuBase
    {
        public NoticePage()
        {
            // Float keeps the page below active while this one is open, and DestoryOnLeave makes
            // the manager build a new one next time; the stacking test needs both.
            Float = true;
            DestoryOnLeave = true;
        }
    }

    private sealed class Hearer(List<string> heard) : Component
    {
        public void Heard(string text) => heard.Add(text);
    }
}
