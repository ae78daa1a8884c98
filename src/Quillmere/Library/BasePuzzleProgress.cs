/*
 * Keeps the letters and solving time of one puzzle and derives its percentage from them and from
 * the parent manager. The manager and PuzzleID are left out of the JSON, so both must be set again
 * after loading, as BaseMultiProgress.SetPuzzleProgressFields does; until then the puzzle counts
 * as locked and 0 percent done. The methods that change letters raise Revision, but a direct write
 * to cellValues does not. A null list is written as an empty array and comes back as an empty
 * list.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Managers;

/// <summary>The saved answers of one puzzle: one text per letter square in row-major order ("" when blank) and the solving time.</summary>
public abstract class BasePuzzleProgress
{
    /// <summary>None once the puzzle was completed; written as an empty array then.</summary>
    [JsonConverter(typeof(NullAsEmptyListConverter))]
    public List<string>? cellValues;

    /// <summary>
    /// The position NextCellValue reads next; set it to 0 to start again from the first square.
    /// </summary>
    public int cellValueIndex;
    public float totalTime;

    [JsonIgnore]
    public PuzzleManager? parentManager;

    [JsonIgnore]
    public string PuzzleID { get; set; } = "";

    /// <summary>Counts the changes of the letters in this run (not stored), so a watcher can tell that they changed.</summary>
    [JsonIgnore]
    public int Revision { get; private set; }

    [JsonIgnore]
    public float CurrentTotalTime
    {
        get => totalTime;
        set => totalTime = value;
    }

    [JsonIgnore]
    public int PercentComplete
    {
        get
        {
            if (!IsUnlocked())
            {
                return 0;
            }

            // Completion is tested before the letters because a completed puzzle may have no list
            // left, which would count as 0 below.
            if (IsCompleted())
            {
                return 100;
            }

            if (cellValues is not { Count: > 0 } values)
            {
                return 0;
            }

            int filled = values.Count(v => !string.IsNullOrEmpty(v));
            // Integer division rounds down, so 1 of 225 squares would show 0 and is raised to 1,
            // while 224 of 225 gives 99. A full grid gives 100 even when the manager does not
            // count it as completed.
            return filled == 0 ? 0 : Math.Max(1, filled * 100 / values.Count);
        }
    }

    public void SetParentPuzzleMgr(PuzzleManager? manager) => parentManager = manager;

    public bool IsValid() => parentManager is not null && !string.IsNullOrEmpty(PuzzleID);

    public bool IsUnlocked() => IsValid() && parentManager!.IsPuzzleUnlocked(PuzzleID);

    public bool IsCompleted() => IsValid() && parentManager!.IsPuzzleCompleted(PuzzleID);

    public int GetNumberOfCellValues() => cellValues?.Count ?? 0;

    public void SetNumberOfCellValues(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        // A completed puzzle keeps its list as it is. Otherwise all letters are blanked, even when
        // the count stays the same.
        if (!IsCompleted())
        {
            cellValues = [.. Enumerable.Repeat("", count)];
            Revision++;
        }
    }

    public void SetCellValue(int index, string letter)
    {
        // A missing list or an index out of range is ignored, null counts as blank, and an
        // unchanged letter leaves Revision alone.
        if (cellValues is not null && index >= 0 && index < cellValues.Count && cellValues[index] != (letter ?? ""))
        {
            cellValues[index] = letter ?? "";
            Revision++;
        }
    }

    public string NextCellValue()
    {
        if (cellValues is not { Count: > 0 } values)
        {
            return "";
        }

        // After the last value the index equals the count, so the following call wraps to the
        // first square.
        if (cellValueIndex < 0 || cellValueIndex >= values.Count)
        {
            cellValueIndex = 0;
        }

        return values[cellValueIndex++];
    }

    public void RemoveCellValues()
    {
        cellValues = null;
        Revision++;
    }

    internal sealed class NullAsEmptyListConverter : JsonConverter<List<string>?>
    {
        /// <summary>
        /// Without this the serializer would handle null itself and write null instead of calling
        /// Write.
        /// </summary>
        public override bool HandleNull => true;

        public override List<string>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return [];
            }

            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("cellValues must be an array of strings.");
            }

            var list = new List<string>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // A null or a number inside the array fails the whole read. The loop ends on the
                // closing bracket, where a converter must leave the reader.
                list.Add(reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw new JsonException("cellValues must hold strings."));
            }

            return list;
        }

        public override void Write(Utf8JsonWriter writer, List<string>? value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (string v in value ?? [])
            {
                writer.WriteStringValue(v);
            }

            writer.WriteEndArray();
        }
    }
}

/// <summary>The saved answers of a daily or plus puzzle.</summary>
public sealed class PuzzleProgress : BasePuzzleProgress
{
}
