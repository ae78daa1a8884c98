/*
 * Builds one fixed JSON text by appending to a StringBuilder, with loops for the weekday times,
 * puzzle entries and achievements. Values come from the loop counters alone, so repeated calls
 * return equal text and timings stay comparable.
 */
using System.Globalization;
using System.Text;

namespace Quillmere.Benchmarks;

/// <summary>A text shaped like the publisher's user record: ids, coins, and its stats and status parts.</summary>
internal static class UserRecordDocument
{
    public static string Build()
    {
        var text = new StringBuilder();
        text.Append("{\"userId\":\"3f2a9c1e-7b44-4d0e-9a51-0c2f7e8d9b10\",\"platformId\":\"pl-558812\",\"socialId\":null,");
        text.Append("\"coins\":1250,\"anonymous\":false,\"build\":412,\"created\":\"2025-11-02T08:15:00Z\",");
        text.Append("\"stats\":{\"totalSolved\":184,\"bestTimes\":[");
        for (int day = 0; day < 7; day++)
        {
            text.Append(day == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{\"weekday\":{day},\"seconds\":{300 + (day * 47)},\"date\":\"01/{10 + day:00}/2026\"}}");
        }

        text.Append("],\"streak\":{\"current\":12,\"longest\":31,\"ratio\":0.8125}},\"puzzleStatus\":[");
        // Month and day cycle with periods 12 and 28, which first repeat together after 84 steps,
        // so the 60 ids are distinct. Entry 59 gets 12/04/2025 and time 1187.
        for (int i = 0; i < 60; i++)
        {
            text.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{\"id\":\"{1 + (i % 12):00}/{1 + (i % 28):00}/2025\",\"completed\":{(i % 3 != 0 ? "true" : "false")},\"adsCleared\":{(i % 5 == 0 ? "true" : "false")},\"time\":{420 + (i * 13)}}}");
        }

        text.Append("],\"achievements\":[");
        for (int i = 0; i < 20; i++)
        {
            text.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{\"type\":\"SOLVE_STREAK_{i}\",\"level\":{i % 4},\"progress\":{i * 5},\"claimed\":{(i % 2 == 0 ? "true" : "false")},\"note\":\"Solved \\\"{i}\\\" caf\\u00e9 days\"}}");
        }

        text.Append("]}");
        return text.ToString();
    }
}
