using Components;
using Components.Windows;
using Managers;
using Mediators;
using Quillmere.Tests.Online;

namespace Quillmere.Tests.Screens.Calendar;

/// <summary>
/// The app against the real local publisher service, on the host's fixed date (Thursday 15 January 2026), brought
/// from the home screen to the calendar by its tab, with the calendar's intro slide played out.
/// </summary>
internal sealed class CalendarRig : IDisposable
{
    /// <summary>Long enough for the intro's wait, its slide and the first re-positioning.</summary>
    public const double IntroSeconds = 3;

    public CalendarRig(LocalPublisher service, Action<HomeRig>? atHome = null, bool playIntro = true)
    {
        Home = new HomeRig(service);
        atHome?.Invoke(Home);
        Home.OpenTab(Home.Bar.CalendarBtn!, GameController.CALENDAR_SCENE);
        if (playIntro)
        {
            App.Headless.Advance(IntroSeconds);
        }
    }

    public HomeRig Home { get; }

    public Quillmere.Tests.Support.AppRig App => Home.App;

    public GameController Controller => Home.Controller;

    public CalendarSceneMediator Screen => App.Find<CalendarSceneMediator>();

    public CalendarComponent Grid => Screen.CalComponent!;

    public SpendCoinDisplay Popup => Screen.SpendCoinsPopup!;

    public IEnumerable<string> Events => Home.Events;

    public CalendarDateComponent Cell(DateTime date) => Grid.GetDateComponentByDate(date) ?? throw new InvalidOperationException("No cell shows " + date.ToString("d", System.Globalization.CultureInfo.InvariantCulture));

    public void Tap(CalendarDateComponent cell) => App.Click(cell.Background!);

    /// <summary>Brings the balance to <paramref name="coins"/> through the service.</summary>
    public void SetCoins(int coins) => Home.SetCoins(coins);

    public void Settle() => App.Headless.Advance(1.5);

    public void Dispose() => Home.Dispose();
}
