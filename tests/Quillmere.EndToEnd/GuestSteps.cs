using System.Globalization;
using Quillmere.LocalServices;
using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>
/// The steps of a new player's first launch that several window tests share: the player's record made on the
/// embedded local services before the guest start finds it, and the start from the login screen to home as a guest.
/// </summary>
internal static class GuestSteps
{
    private const string NewUserLine = "Generated new user id: ";

    /// <summary>
    /// A first launch to home as a guest (the sign-in reward's window taken with Enter). <paramref name="beforeGuest"/>
    /// runs as soon as the program has started, before the login screen.
    /// </summary>
    public static async Task<RunningDesktop> StartToHome(ITestOutputHelper output, string dataFolder, string size, Func<RunningDesktop, Task>? beforeGuest = null, params string[] args)
    {
        Assert.True(RunningDesktop.XdotoolAvailable(), "xdotool is needed to drive the window (it is in .ci/packages; ./test.sh installs it)");
        var app = RunningDesktop.Start(output, dataFolder, ["--size", size, .. args]);
        try
        {
            if (beforeGuest is not null)
            {
                await beforeGuest(app);
            }

            await app.WaitForLine("Screen ready: LoginScene");
            await app.SkipFirstLaunchCoachMarks();
            int home = app.Mark;
            await app.ClickColour(PngImage.Read(File.ReadAllBytes(await app.Screenshot())), SolveSteps.Accent);
            await app.WaitForLineAfter(home, "Screen ready: HomeScene");

            // The sign-in reward's window, when the service grants one, holds up the rest of home's arrival.
            if ((await app.WaitForAnyAfter(home, ["Window shown: RewardWindow", "Home screen settled"])).Text != "Home screen settled")
            {
                await app.Then(() => app.PressKey("Return"), "Home screen settled");
            }

            return app;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>The new player's record, made on the service before the guest start finds it: <paramref name="recordJson"/>, such as its coins.</summary>
    public static async Task SeedNewPlayer(RunningDesktop app, LocalServicesHost service, string recordJson)
    {
        string line = await app.WaitForLine(NewUserLine);
        string userId = line[(line.IndexOf(NewUserLine, StringComparison.Ordinal) + NewUserLine.Length)..].Trim();
        using var http = new HttpClient();
        using var create = new HttpRequestMessage(HttpMethod.Post, new Uri(service.ApiUrl, "user/new"))
        {
            Content = new StringContent(recordJson, System.Text.Encoding.UTF8, "application/json"),
        };
        create.Headers.Add("x-api-key", LocalServicesOptions.DefaultApiKey);
        create.Headers.Add("mw-userId", userId);
        (await http.SendAsync(create)).EnsureSuccessStatusCode();
    }

    /// <summary>A new player's record holding <paramref name="coins"/> coins.</summary>
    public static string WithCoins(int coins) => "{\"coins\": " + coins.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>The arguments that point the program at <paramref name="service"/>, with debug lines on.</summary>
    public static string[] ServiceArgs(LocalServicesHost service) =>
        ["--publisher-url", service.BaseUrl.ToString().TrimEnd('/'), "--publisher-key", LocalServicesOptions.DefaultApiKey, "--debug"];
}
