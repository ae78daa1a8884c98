/*
 * Damages one stored file in one way, starts the app and checks that it still reaches home with
 * the damaged copy set aside. Cases pairs each name in Files with each entry of Damages, and
 * Damaged turns the sound text into the bytes to write. The damage must be on disk before Start,
 * because the app may read the file while starting. Files that start-up does not read are then
 * requested through the managers before the result is checked.
 */
using System.Text;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Tests.Online;
using Quillmere.Tests.Support;
using static Crossword.Puzzle;

namespace Quillmere.Tests.App;

/// <summary>
/// Every data file the app keeps, damaged before a start: the app still reaches home, the damaged copy is kept
/// aside byte for byte (a folder in the file's place moved whole) and one warning names it.
/// </summary>
public sealed class DamagedDataFileTests(LocalPublisher service) : IClassFixture<LocalPublisher>
{
    /// <summary>Each file with a sound text of its kind, for the damages that start from one.</summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["dailyStatus.json"] = """{"dailyUnlocked":[],"dailyCompleted":[],"months":[]}""",
        ["plusStatus.json"] = """{"dailyUnlocked":[],"dailyCompleted":[],"months":[]}""",
        ["bonusStatus.json"] = """{"puzzles":[],"collections":[]}""",
        ["bonusProgress.json"] = """{"BonusProgress":[]}""",
        ["stats.json"] = """{"recentDaySolves":[],"recentSecondSolves":[],"recentBonusSolves":[]}""",
        ["userAchievementData.json"] = """{"AchievementStates":[]}""",
        ["achievementDefinitions.json"] = """{"AchievementDefinitions":[]}""",
        ["emojiSeries.json"] = """{"emojiList":[{"date":"01/14/2026","emojiID":"grinning"}]}""",
        ["featuredsets.json"] = """{"featuredSets":[]}""",
        ["progress_2026-01.json"] = """{"year":2026,"month":1}""",
        ["second_progress_2026-01.json"] = """{"year":2026,"month":1}""",
    };

    /// <summary>
    /// These names steer the test: Damaged switches on the first three and treats "garbage" as its
    /// default, while the folder case is handled in the test and never reaches Damaged.
    /// </summary>
    private static readonly string[] Damages = ["flipped bytes", "truncated", "empty", "garbage", "a folder in its place"];

    /// <summary>
    /// Eleven files times five damages give 55 cases, and a new entry in either list is covered
    /// without further changes.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (string file in Files.Keys)
        {
            foreach (string damage in Damages)
            {
                cases.Add(file, damage);
            }
        }

        return cases;
    }

    private static byte[] Damaged(string sound, string damage)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(sound);
        switch (damage)
        {
            case "flipped bytes":
                // Inverts bytes 1, 6, 11 and so on. The opening brace survives, but byte 1, a
                // quotation mark (0x22), becomes 0xDD, so the text is no longer valid JSON.
                for (int i = 1; i < bytes.Length; i += 5)
                {
                    bytes[i] ^= 0xFF;
                }

                return bytes;
            case "truncated":
                // Keeps the first half, rounded down: the 20 bytes of the bonusProgress text
                // become the 10 bytes {"BonusPro.
                return bytes[..(bytes.Length / 2)];
            case "empty":
                return [];
            default:
                // A fixed pattern rather than random bytes, so a failure can be repeated. The cast
                // wraps at 256: the values begin 11, 48, 85, and the eighth is 270 - 256 = 14.
                return [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11))];
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_data_file_is_kept_aside_with_a_warning_and_the_app_reaches_home(string file, string damage)
    {
        service.Reset();
        using var http = new SystemHttpClient();
        using var app = new AppRig(http, service.Root);
        string path = app.Services.DataFolder.PathOf(file);
        // Stays null only in the folder case, and the checks at the end use that to choose what to
        // compare.
        byte[]? bytes = null;
        if (damage == "a folder in its place")
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        }
        else
        {
            bytes = Damaged(Files[file], damage);
            File.WriteAllBytes(path, bytes);
        }

        app.Start();
        Assert.True(app.ReachHomeAsGuest(), string.Join(" | ", app.Errors));

        // Files read on demand are asked for, as the screens that use them would.
        GameController controller = app.Controller;
        // The date lies in January 2026 to match the two month files in the table,
        // progress_2026-01.json and second_progress_2026-01.json.
        controller.dailyPuzzleMgr!.dailyPuzzleProgress.GetProgressForPuzzle(new DateTime(2026, 1, 3).ToPuzzleID());
        controller.secondPuzzleMgr!.dailyPuzzleProgress.GetProgressForPuzzle(new DateTime(2026, 1, 3).ToPuzzleID());
        controller.bonusPuzzleMgr!.bonusPuzzleProgress.GetProgressForPuzzle("damage-test");
        controller.featuredPuzzleMgr!.GetFeaturedPuzzleSets();

        string aside = DamagedFile.AsidePathOf(path);
        if (bytes is null)
        {
            Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        }
        else
        {
            Assert.True(File.Exists(aside), aside + " is missing");
            Assert.Equal(bytes, File.ReadAllBytes(aside));
        }

        // One warning must name both the original path and the place of the copy; a file reported
        // twice fails as well.
        Assert.Single(app.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path, StringComparison.Ordinal) && e.Message.Contains(aside, StringComparison.Ordinal));
        Assert.False(Directory.Exists(path));
    }
}
