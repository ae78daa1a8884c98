using System.Text.Json.Serialization;

namespace Managers;

/// <summary>
/// Compile-time JSON metadata of the progress records a puzzle reads and writes as it opens: without it the first
/// open of a session built their metadata by reflection and emitted and compiled accessors for each field, on the
/// main thread. Records not listed here still go through reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(ProgressForMonth))]
[JsonSerializable(typeof(List<PuzzleProgress?>))]
[JsonSerializable(typeof(BonusProgressList))]
internal sealed partial class RecordJsonContext : JsonSerializerContext
{
}
