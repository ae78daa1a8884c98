using System.Globalization;
using Core.Hosting;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;

namespace Managers;

#pragma warning disable CA1002 // The names are the ones the rest of the app knows.

/// <summary>
/// The date-to-emoji table: downloaded from the publisher at most every 12 hours, kept in "emojiSeries.json" of the
/// data folder, and asked which emoji sprite belongs to a puzzle date. Before the first download of a run the stored
/// file is used. A date without an entry, or whose entry names a sprite the emoji atlas lacks, gets the default.
/// </summary>
public sealed class EmojiManager : Component
{
    public const string DEFAULT_EMOJI_NAME = "smiling-face-with-open-mouth";
    public const int HOURS_UNTIL_DOWNLOAD = 12;
    public const string FILE_NAME = "emojiSeries.json";

    /// <summary>The atlas of the emoji sprites, "Atlases/emoji".</summary>
    public const string EMOJI_ATLAS = "emoji";

    private readonly MWApiManager _api;

    public EmojiManager(MWApiManager api)
    {
        ArgumentNullException.ThrowIfNull(api);
        _api = api;
    }

    /// <summary>The table as last read from the file; null when the file is missing or not a table.</summary>
    public List<EmojiVO>? emojiList { get; private set; }

    /// <summary>When the table was last downloaded, on the host's local clock; a day back at creation, so a run's first request fetches.</summary>
    public DateTime EmojiConfigCheckTime { get; private set; }

    /// <summary>The sprite names of the emoji atlas.</summary>
    public List<string> IncludedEmoji { get; private set; } = [];

    private static ILogger Log => HostServices.Logger;

    protected override void Awake() => EmojiConfigCheckTime = Host.Clock.Now.AddDays(-1);

    /// <summary>Takes the sprite names of the emoji atlas and loads the stored table.</summary>
    public void Init()
    {
        try
        {
            IncludedEmoji = [.. UIResources.For(Host).Atlas(EMOJI_ATLAS).SpriteNames];
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Error("The emoji atlas could not be loaded", e);
            IncludedEmoji = [];
        }

        LoadEmojiDataFromDisk();
    }

    public static string FilenameForEmojiConfig() => HostServices.DataFolder.PathOf(FILE_NAME);

    /// <summary>
    /// Refreshes the table when more than 12 hours have passed since the last download; otherwise succeeds at once.
    /// A failed fetch, or a reply that is not a table, keeps the old file and table and reports failure.
    /// </summary>
    public void DownloadEmojiConfig(Action? successCallback, Action? failureCallback)
    {
        if ((Host.Clock.Now - EmojiConfigCheckTime).TotalHours > HOURS_UNTIL_DOWNLOAD)
        {
            _api.FetchEmojiConfig(text => FetchEmojiConfigSuccess(text, successCallback, failureCallback), failureCallback);
            return;
        }

        successCallback?.Invoke();
    }

    /// <summary>
    /// Takes a downloaded table: it replaces the file (whole, through a temporary file) and the table in memory
    /// only when it reads as a table; otherwise, or when the write fails, both stay and failure is reported. A disk
    /// too full for the file is shown in a message window, and the table is used from memory.
    /// </summary>
    public void FetchEmojiConfigSuccess(string text, Action? successCallback, Action? failureCallback)
    {
        if (Parse(text) is null)
        {
            Log.Warning("The emoji table reply is not a table; the stored one is kept");
            failureCallback?.Invoke();
            return;
        }

        try
        {
            HostServices.DataFolder.WriteAllText(FILE_NAME, text + "\n");
        }
        catch (Exception e) when (DiskFull.Is(e))
        {
            // The reply read is enough for this run: the player is told why it is not kept, and goes on.
            Log.Warning("No room to keep the emoji table", e);
            emojiList = Parse(text);
            EmojiConfigCheckTime = Host.Clock.Now;
            GameController.ShowDiskFull(Path.GetDirectoryName(FilenameForEmojiConfig())!);
            successCallback?.Invoke();
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Error saving emoji data to file.", e);
            failureCallback?.Invoke();
            return;
        }

        LoadEmojiDataFromDisk();
        EmojiConfigCheckTime = Host.Clock.Now;
        successCallback?.Invoke();
    }

    /// <summary>Reads the stored table; anything unreadable leaves no table.</summary>
    public void LoadEmojiDataFromDisk() => emojiList = RecordJson.ReadRecordOrNull<EmojiList>(FILE_NAME, r => Entries(r) is not null)?.emojiList;

    /// <summary>The emoji sprite for a puzzle date: the first entry whose date text holds its "MM/dd/yyyy" id.</summary>
    public string GetEmojiSpriteName(DateTime date)
    {
        string id = date.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture);
        EmojiVO? entry = emojiList?.FirstOrDefault(e => e.date.Contains(id, StringComparison.Ordinal));
        return entry is not null && IncludedEmoji.Contains(entry.emojiID) ? entry.emojiID : DEFAULT_EMOJI_NAME;
    }

    /// <summary>The table as held; null when there is none.</summary>
    public List<EmojiVO>? GetAllEmojiImages() => emojiList;

    /// <summary>The entries of a table text, or null when it is no table (an entry that is not an object of two texts included).</summary>
    private static List<EmojiVO>? Parse(string? text) => RecordJson.FromJsonOrNull<EmojiList>(text) is { } read ? Entries(read) : null;

    private static List<EmojiVO>? Entries(EmojiList read) =>
        read.emojiList is { } entries && entries.All(e => e is { date: not null, emojiID: not null }) ? entries : null;
}
