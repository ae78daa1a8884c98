/*
 * Checks the exact text Json.Serialize produces. A table covers single values and small
 * containers; separate tests cover entry order, repeated names, culture and a builder supplied by
 * the caller.
 */
using System.Globalization;
using System.Text;
using Core.Serialization.SmallerJSON;

namespace Quillmere.Foundation.Tests.CompactJson;

public class JsonWriterTests
{
    private enum Shade
    {
        Dark = 3,
    }

    private sealed class Raw(string json) : IRawJsonProvider
    {
        public string ToJson() => json;
    }

    /// <summary>
    /// NaN and the infinities have no JSON form and become null. Enums are written by name, so Dark
    /// gives its name and not 3, and dictionary keys that are not strings are written as strings.
    /// </summary>
    public static TheoryData<object?, string> Cases => new()
    {
        { null, "null" },
        { new List<object?> { null, true, "a\"b" }, "[null,true,\"a\\\"b\"]" },
        { "\\/\b\t\n\f\r\v", "\"\\\\/\\b\\t\\n\\f\\r\\u000b\"" },
        { "é€😀", "\"\\u00e9\\u20ac\\ud83d\\ude00\"" },
        { false, "false" },
        { 'q', "\"q\"" },
        { 0.1f, "0.1" },
        { 0.1, "0.1" },
        { 1e21, "1E+21" },
        { -0.0, "-0" },
        { 12.5m, "12.5" },
        { double.NaN, "null" },
        { double.PositiveInfinity, "null" },
        { float.NegativeInfinity, "null" },
        { int.MinValue, "-2147483648" },
        { long.MinValue, "-9223372036854775808" },
        { ulong.MaxValue, "18446744073709551615" },
        { (sbyte)-5, "-5" },
        { (ushort)7, "7" },
        { new[] { 1, 2 }, "[1,2]" },
        { new Dictionary<string, object?> { ["b"] = 1, ["a"] = new List<object?>() }, "{\"b\":1,\"a\":[]}" },
        { new Dictionary<int, string> { [4] = "x" }, "{\"4\":\"x\"}" },
        { Shade.Dark, "\"Dark\"" },
        { new Raw("{\"k\":\"é\n\"}"), "{\"k\":\"\\u00e9\\u000a\"}" },
        { new DateTime(2026, 1, 15, 13, 5, 0, DateTimeKind.Utc), "\"01/15/2026 13:05:00\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Writes_the_expected_text(object? value, string expected)
    {
        Assert.Equal(expected, Json.Serialize(value));
    }

    [Fact]
    public void Array_dicts_are_written_in_entry_order_and_after_removal_in_the_changed_order()
    {
        var map = new ArrayDict { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        Assert.Equal("{\"a\":1,\"b\":2,\"c\":3}", Json.Serialize(map));

        // Removal fills the gap with the last entry, so a, b, c becomes c, b.
        map.Remove("a");

        Assert.Equal("{\"c\":3,\"b\":2}", Json.Serialize(map));
    }

    [Fact]
    public void A_repeated_member_name_keeps_each_value()
    {
        var map = (ArrayDict)Json.Deserialize("{\"a\":1,\"a\":2}")!;

        Assert.Equal("{\"a\":1,\"a\":2}", Json.Serialize(map));
    }

    [Fact]
    public void Text_does_not_depend_on_the_current_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // French uses a decimal comma and the sign is replaced as well, so a writer using the
            // current culture would give ~1,5.
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR") { NumberFormat = { NegativeSign = "~" } };

            Assert.Equal("[-1.5,-3,\"01/15/2026 00:00:00\"]", Json.Serialize(new object[] { -1.5, -3, new DateTime(2026, 1, 15) }));
        }
        finally
        {
            // Puts the thread's culture back even when the assertion fails, so later tests are not
            // affected.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_given_builder_is_cleared_and_keeps_the_text()
    {
        // Without clearing, the result would be old[1].
        var builder = new StringBuilder("old");

        string text = Json.Serialize(new List<object?> { 1 }, builder);

        Assert.Equal("[1]", text);
        Assert.Equal("[1]", builder.ToString());
    }
}
