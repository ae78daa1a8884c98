/*
 * Drives Escape through the headless input of a complete app that has been taken to the home
 * screen as a guest. The constructor resets the publisher shared by the class, starts the app and
 * insists that home is reached, so each test begins there. The tests press a key, let the window
 * animation settle and then look at the windows, the host's quit flag and the scheduled reminders.
 */
using Components.Windows;
using Managers;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>Escape on the home screen, through the real input path, with the real controller and window manager.</summary>
public sealed class HomeEscapeTests : IClassFixture<LocalPublisher>, IDisposable
{
    private readonly SystemHttpClient _http = new();
    private readonly AppRig _rig;

    public HomeEscapeTests(LocalPublisher service)
    {
        service.Reset();
        _rig = new AppRig(_http, service.Root);
        _rig.Start();
        Assert.True(_rig.ReachHomeAsGuest(), string.Join(" | ", _rig.Errors));
    }

    public void Dispose()
    {
        _rig.Dispose();
        _http.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each use, inactive objects included, because a closed window is
    /// inactive; it is null while no exit window exists.
    /// </summary>
    private ExitWindowDisplay? Exit => _rig.Headless.Host.FindObjectOfType<ExitWindowDisplay>(includeInactive: true);

    [Fact]
    public void Escape_opens_the_exit_window_Escape_again_closes_it_and_Leave_asks_the_host_to_quit()
    {
        _rig.Headless.PressKey(Key.Escape);
        _rig.Headless.Advance(AppRig.Settle);
        var exit = Exit!;
        Assert.True(exit.ShowPanel);
        Assert.True(exit.SceneObject.ActiveInHierarchy);

        _rig.Headless.PressKey(Key.Escape);
        // ShowPanel drops when closing begins, but the object is deactivated only when the
        // animation ends, hence the wait before checking both.
        _rig.Headless.Advance(AppRig.Settle);
        Assert.False(exit.ShowPanel);
        Assert.False(exit.SceneObject.ActiveSelf);
        Assert.False(_rig.Headless.Host.QuitRequested);

        _rig.Headless.PressKey(Key.Escape);
        _rig.Headless.Advance(AppRig.Settle);
        Assert.True(exit.ShowPanel);
        _rig.Click(exit.ExitAppButton!);

        Assert.True(_rig.Headless.Host.QuitRequested);
        // Leaving through the button also runs the quit steps, which schedule the reminders.
        Assert.Single(_rig.Notifications.Scheduled, n => n.Delay == LocalNotificationService.FirstReminderDelay);
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void Escape_over_a_message_window_closes_only_the_message_and_the_next_one_opens_the_exit_window()
    {
        _rig.Controller.OpenMessage("Over the home screen");
        _rig.Headless.Advance(AppRig.Settle);
        var message = _rig.Find<SystemMessageWindow>();
        Assert.True(message.ShowPanel);

        _rig.Headless.PressKey(Key.Escape);
        _rig.Headless.Advance(AppRig.Settle);
        Assert.False(message.SceneObject.ActiveSelf);
        // Passes whether the exit window is absent or merely closed; either way the first Escape
        // was used up by the message.
        Assert.False(Exit?.ShowPanel ?? false);
        Assert.False(_rig.Controller.sysMessageWinMgr!.AnyPopupsOpen());

        _rig.Headless.PressKey(Key.Escape);
        _rig.Headless.Advance(AppRig.Settle);
        Assert.True(Exit!.ShowPanel);
        Assert.False(message.ShowPanel);
    }
}
