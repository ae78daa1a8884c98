using System.Text.Json.Serialization;

namespace Managers;

/// <summary>One month of daily or plus progress: slot d - 1 holds day d; a slot may be empty.</summary>
public sealed class ProgressForMonth
{
    public const int SLOTS = 31;

    public int year;
    public int month;

    [JsonConverter(typeof(MonthSlotsConverter))]
    public PuzzleProgress?[] puzzleProgress = new PuzzleProgress?[SLOTS];

    internal sealed class MonthSlotsConverter : JsonConverter<PuzzleProgress?[]>
    {
        // Empty slots are written as blank records; the array always has 31 slots, whatever a file held.
        public override PuzzleProgress?[] Read(ref System.Text.Json.Utf8JsonReader reader, Type typeToConvert, System.Text.Json.JsonSerializerOptions options)
        {
            var read = System.Text.Json.JsonSerializer.Deserialize<List<PuzzleProgress?>>(ref reader, options) ?? [];
            var slots = new PuzzleProgress?[SLOTS];
            for (int i = 0; i < Math.Min(SLOTS, read.Count); i++)
            {
                slots[i] = read[i];
            }

            return slots;
        }

        public override void Write(System.Text.Json.Utf8JsonWriter writer, PuzzleProgress?[] value, System.Text.Json.JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            for (int i = 0; i < SLOTS; i++)
            {
                System.Text.Json.JsonSerializer.Serialize(writer, (value is not null && i < value.Length ? value[i] : null) ?? new PuzzleProgress(), options);
            }

            writer.WriteEndArray();
        }
    }
}
