/*
 * Checks what three desktop analytics sinks write to disk and what can be read back. Each test
 * gets its own temporary folder and a clock fixed at Noon, so whole lines can be compared. Events
 * go in through the sinks and come back either as raw text or through the sink's File.ReadAll,
 * which parses the lines.
 */
using System.Globalization;
using System.Text.Json;
using Quillmere.Integrations.Analytics;

namespace Quillmere.Integrations.Tests.Analytics;

public sealed class DesktopAnalyticsSinkTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);
    private readonly string _folder = Directory.CreateTempSubdirectory("quillmere-analytics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void Each_sink_appends_one_json_line_per_event_with_invariant_numbers(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        // German and French write one half as "0,5", which would break the JSON number. The
        // culture is put back in the finally block, so a failed assertion cannot leave it changed
        // for later work on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var host = new DesktopHostAnalytics(_folder, () => Noon);
            var social = new DesktopSocialAppEvents(_folder, () => Noon);
            var attribution = new DesktopAttributionAnalytics(_folder, () => Noon);
            // Holds a whole number, a boolean, a fraction and a string, so one event covers four
            // ways a value can be written.
            var parameters = new Dictionary<string, object> { ["CoinAmount"] = 25, ["PassActive"] = true, ["Share"] = 0.5, ["Scene"] = "HomeScene" };

            host.CustomEvent("COIN_SPEND", parameters);
            host.CustomEvent("GAME_OPEN_COINSTORE", new Dictionary<string, object> { ["Scene"] = "CalendarScene" });
            social.LogPurchase(1.99m, "USD", new Dictionary<string, object> { ["Product_ID"] = "coins_100" });
            attribution.TrackEvent("af_purchase", new Dictionary<string, string> { ["af_revenue"] = "1.99" });

            var hostLines = File.ReadAllLines(Path.Combine(_folder, DesktopHostAnalytics.FileName));
            Assert.Equal(2, hostLines.Length);
            // Compares the raw line, which pins the field order, the parameter order and the bare,
            // unquoted numbers. Parsing it first would hide such changes.
            Assert.Equal(
                "{\"time\":\"2026-03-14T12:00:00.0000000Z\",\"event\":\"COIN_SPEND\",\"parameters\":{\"CoinAmount\":25,\"PassActive\":true,\"Share\":0.5,\"Scene\":\"HomeScene\"}}",
                hostLines[0]);
            JsonElement purchase = Assert.Single(social.File.ReadAll());
            // The raw text shows that the price is a JSON number and keeps its two decimals; a
            // quoted price would come back with its quotation marks.
            Assert.Equal("1.99", purchase.GetProperty("price").GetRawText());
            Assert.Equal("USD", purchase.GetProperty("currency").GetString());
            // Attribution values are strings from the start, so this one is read with GetString.
            Assert.Equal("1.99", Assert.Single(attribution.File.ReadAll()).GetProperty("values").GetProperty("af_revenue").GetString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_line_cut_short_by_a_crash_is_skipped_and_later_events_still_read()
    {
        var host = new DesktopHostAnalytics(_folder, () => Noon);
        host.CustomEvent("FIRST", new Dictionary<string, object>());
        File.AppendAllText(host.File.Path, "{\"time\":\"2026-03-14T12:00");
        // Ends the broken line, so the next event starts on a line of its own. Without it, SECOND
        // would be joined to the fragment and could not be parsed.
        File.AppendAllText(host.File.Path, "\n");
        host.CustomEvent("SECOND", new Dictionary<string, object>());

        Assert.Equal(["FIRST", "SECOND"], host.File.ReadAll().Select(e => e.GetProperty("event").GetString()));
    }

    [Fact]
    public void Attribution_drops_events_while_stopped_and_marks_them_while_anonymous()
    {
        var attribution = new DesktopAttributionAnalytics(_folder, () => Noon);
        attribution.StopTracking(true);
        // Dropped for good, not held back: after tracking resumes, the file still has only the one
        // later event.
        attribution.TrackEvent("DROPPED", new Dictionary<string, string>());
        attribution.StopTracking(false);
        // Set before the event is tracked, since the mark is written into the event's own line.
        attribution.SetAnonymous(true);
        attribution.TrackEvent("KEPT", new Dictionary<string, string>());

        JsonElement kept = Assert.Single(attribution.File.ReadAll());
        Assert.Equal("KEPT", kept.GetProperty("event").GetString());
        Assert.True(kept.GetProperty("anonymous").GetBoolean());
    }
}
