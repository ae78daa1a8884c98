using System.Globalization;
using Core.Serialization.SmallerJSON;

namespace Managers.Announcements;

/// <summary>
/// What the player did with the announcements, kept on the device under "MWA_SaveData": counters of puzzles solved
/// and, per announcement, how often and when each kind of button was pressed.
/// </summary>
public sealed class AnnouncementSaveData
{
    /// <summary>The counter that every solved puzzle adds to.</summary>
    public const string PREREQ_PUZZLE_COMPLETED = "PUZZLE_COMPLETED";

    public List<AnnouncementPrerequisite> prerequisites { get; } = [];

    public List<AnnouncementRecord> saveList { get; } = [];

    public int GetNumActions(string id, string actionTaken) =>
        Find(id)?.actionSaves.FirstOrDefault(a => a.actionTaken == actionTaken)?.numTimesTaken ?? 0;

    public int GetNumPrerequisites(string prerequisite) =>
        prerequisites.FirstOrDefault(p => p.prerequisite == prerequisite)?.numTimes ?? 0;

    /// <summary>The latest press of any kind on that announcement; the minimum date-time when there is none.</summary>
    public DateTime GetLastAcknowledged(string id) => Find(id)?.GetLastActionAcknowledgement() ?? DateTime.MinValue;

    public AnnouncementRecord? Find(string id) => saveList.FirstOrDefault(r => r.id == id);

    /// <summary>Compact JSON, members in declared order.</summary>
    public string ToJson() => Json.Serialize(new ArrayDict
    {
        { nameof(prerequisites), prerequisites.Select(p => (object?)new ArrayDict { { nameof(p.prerequisite), p.prerequisite }, { nameof(p.numTimes), p.numTimes } }).ToList() },
        { nameof(saveList), saveList.Select(r => (object?)r.ToJsonObject()).ToList() },
    });

    /// <summary>Reads a stored text; false (with an empty record) when it is not such a record.</summary>
    public static bool TryParse(string? text, out AnnouncementSaveData data)
    {
        data = new AnnouncementSaveData();
        if (Json.Deserialize(text) is not ArrayDict root)
        {
            return false;
        }

        try
        {
            foreach (var item in Objects(root, nameof(prerequisites)))
            {
                data.prerequisites.Add(new AnnouncementPrerequisite(Text(item, "prerequisite")) { numTimes = Int(item, "numTimes") });
            }

            foreach (var item in Objects(root, nameof(saveList)))
            {
                var record = new AnnouncementRecord(Text(item, "id"));
                foreach (var action in Objects(item, "actionSaves"))
                {
                    record.actionSaves.Add(new AnnouncementActionRecord(Text(action, "actionTaken"), Int(action, "numTimesTaken"), Text(action, "lastTimeTaken")));
                }

                data.saveList.Add(record);
            }

            return true;
        }
        catch (FormatException)
        {
            data = new AnnouncementSaveData();
            return false;
        }
    }

    private static IEnumerable<ArrayDict> Objects(ArrayDict parent, string name) => parent.TryGetValue(name, out object? value) switch
    {
        false => [],
        true when value is null => [],
        true when value is List<object?> list && list.All(o => o is ArrayDict) => list.Cast<ArrayDict>(),
        _ => throw new FormatException("\"" + name + "\" is not a list of objects"),
    };

    private static string Text(ArrayDict item, string name) => item.TryGetValue(name, out object? value) && value is string s ? s : string.Empty;

    private static int Int(ArrayDict item, string name) =>
        item.TryGetValue(name, out object? value) && value is IConvertible number and not string
            ? Convert.ToInt32(number, CultureInfo.InvariantCulture)
            : throw new FormatException("\"" + name + "\" is not a number");
}

/// <summary>A named counter, such as the puzzles solved.</summary>
public sealed class AnnouncementPrerequisite(string prerequisite)
{
    public string prerequisite { get; } = prerequisite;

    public int numTimes { get; set; } = 1;

    public void UpdatePrereuisite() => numTimes++;
}

/// <summary>The presses on one announcement, one entry per kind of button.</summary>
public sealed class AnnouncementRecord
{
    public AnnouncementRecord(string id)
    {
        this.id = id;
    }

    public AnnouncementRecord(string id, string actionTaken, DateTime now)
        : this(id)
    {
        actionSaves.Add(new AnnouncementActionRecord(actionTaken, now));
    }

    public string id { get; }

    public List<AnnouncementActionRecord> actionSaves { get; } = [];

    /// <summary>Counts one more press of that kind at <paramref name="now"/> and answers the new count.</summary>
    public int UpdateActionSave(string actionTaken, DateTime now)
    {
        if (actionSaves.FirstOrDefault(a => a.actionTaken == actionTaken) is { } save)
        {
            save.numTimesTaken++;
            save.Taken = now;
            return save.numTimesTaken;
        }

        actionSaves.Add(new AnnouncementActionRecord(actionTaken, now));
        return 1;
    }

    public DateTime GetLastActionAcknowledgement() =>
        actionSaves.Count == 0 ? DateTime.MinValue : actionSaves.Max(a => a.Taken);

    internal ArrayDict ToJsonObject() => new()
    {
        { nameof(id), id },
        { nameof(actionSaves), actionSaves.Select(a => (object?)new ArrayDict { { nameof(a.actionTaken), a.actionTaken }, { nameof(a.numTimesTaken), a.numTimesTaken }, { nameof(a.lastTimeTaken), a.lastTimeTaken } }).ToList() },
    };
}

/// <summary>
/// The presses of one kind on one announcement. The time is the local wall clock, kept as ISO 8601 text so that it
/// reads back the same whatever culture the device has next.
/// </summary>
public sealed class AnnouncementActionRecord
{
    public AnnouncementActionRecord(string actionTaken, DateTime now)
        : this(actionTaken, 1, Format(now))
    {
    }

    public AnnouncementActionRecord(string actionTaken, int numTimesTaken, string lastTimeTaken)
    {
        this.actionTaken = actionTaken;
        this.numTimesTaken = numTimesTaken;
        this.lastTimeTaken = lastTimeTaken;
    }

    public string actionTaken { get; }

    public int numTimesTaken { get; set; }

    public string lastTimeTaken { get; set; }

    /// <summary>The time of the latest press; the minimum date-time (never) when the text cannot be read.</summary>
    public DateTime Taken
    {
        get => Parse(lastTimeTaken);
        set => lastTimeTaken = Format(value);
    }

    public static string Format(DateTime time) => DateTime.SpecifyKind(time, DateTimeKind.Unspecified).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the round-trip form; then the device culture's general form, which records written before were kept
    /// in; anything else counts as never.
    /// </summary>
    public static DateTime Parse(string text)
    {
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime time)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time))
        {
            return DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
        }

        return DateTime.MinValue;
    }
}
