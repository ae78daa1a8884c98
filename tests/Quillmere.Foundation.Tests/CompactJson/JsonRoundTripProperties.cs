/*
 * Generates random value trees, writes them, reads them back and compares. Leaf supplies nulls,
 * booleans, longs, fractional doubles and strings; Value wraps them in lists and ArrayDicts.
 */
using CsCheck;
using Core.Serialization.SmallerJSON;

namespace Quillmere.Foundation.Tests.CompactJson;

public class JsonRoundTripProperties
{
    private static readonly Gen<string> Text = Gen.String[Gen.Char, 0, 12];

    private static readonly Gen<object?> Leaf = Gen.OneOf<object?>(
        Gen.Int[0, 0].Select(_ => (object?)null),
        Gen.Bool.Select(b => (object?)b),
        Gen.Long.Select(l => (object?)l),
        // An integral double is written without a point and reads back as a long: the text keeps the number, not its type.
        Gen.Double.Where(d => double.IsFinite(d) && d % 1 != 0).Select(d => (object?)d),
        Text.Select(s => (object?)s));

    /// <summary>
    /// From depth 4 on only leaves are produced, so generation ends. Above that, leaves are drawn
    /// three times in five.
    /// </summary>
    private static readonly Gen<object?> Value = Gen.Recursive<object?>((depth, self) =>
        depth >= 4
            ? Leaf
            : Gen.Frequency(
                (3, Leaf),
                (1, self.List[0, 5].Select(l => (object?)l.ToList())),
                (1, Gen.Select(Text, self).List[0, 5].Select(entries =>
                {
                    var map = new ArrayDict();
                    foreach ((string key, object? value) in entries)
                    {
                        // Keeps repeated keys as separate entries, so the round trip covers them
                        // too.
                        map.AddUnchecked(key, value);
                    }

                    return (object?)map;
                }))));

    [Fact]
    public void Any_value_survives_write_then_read()
    {
        Value.Sample(value =>
        {
            string text = Json.Serialize(value);
            object? read = Json.Deserialize(text);

            Assert.Equal(text, Json.Serialize(read));
            // Equal text alone would hide a double that came back as a long; Describe marks
            // doubles and shows the change.
            Assert.Equal(JsonReaderTests.Describe(value), JsonReaderTests.Describe(read));
        });
    }
}
