/*
 * Feeds text to Json.Deserialize and compares the resulting tree with an expected one. Describe
 * turns a tree into compact text, so a table row needs only two strings; the round-trip properties
 * use it too. The other tests cover the nesting cap, the types of the nodes, the sharing of member
 * names and parsing on several threads.
 */
using Core.Serialization.SmallerJSON;

namespace Quillmere.Foundation.Tests.CompactJson;

public class JsonReaderTests
{
    // Each case: input text and the expected tree written back compactly; a failed parse and JSON null both read as null.
    public static TheoryData<string, string> Cases => new()
    {
        { "", "null" },
        { " \t\r\n ", "null" },
        { "[]", "[]" },
        { "{}", "{}" },
        { "12", "12" },
        { "-12", "-12" },
        { "12.0", "12(double)" },
        { "1e3", "1000(double)" },
        { "-0.5", "-0.5(double)" },
        { "9223372036854775807", "9223372036854775807" },
        { "9223372036854775808", "-9223372036854775808" },
        { "-9223372036854775808", "-9223372036854775808" },
        { "1.2.3", "0(double)" },
        { "true", "true" },
        { "false", "false" },
        { "null", "null" },
        { "\"a\\u0041\\q\\n\\\"\\/\"", "\"aA\\n\\\"/\"" },
        { "\"\\u00e9\"", "\"\\u00e9\"" },
        { "\"\\u00\"", "\"\"" },
        { "\"\\uZZ41\"", "\"A\"" },
        { "\"abc", "\"abc\"" },
        { "{\"a\":1,\"a\":2}", "{\"a\":1,\"a\":2}" },
        { "{,,\"a\":1,,\"b\":2 \"c\":3}", "{\"a\":1,\"b\":2,\"c\":3}" },
        { "[1,,2,]", "[1,2]" },
        { "[1}]", "[1,null]" },
        { "[1:2]", "null" },
        { "{} garbage", "{}" },
        { "[1] [2]", "[1]" },
        { "{\"a\" 1}", "null" },
        { "{\"a\":1", "null" },
        { "[1,2", "null" },
        { "[\"x", "null" },
        { "nul", "null" },
        { "True", "null" },
        { "-", "null" },
        { "-x", "null" },
        { "[-]", "null" },
        { "{\"a\":[{\"b\":[true,null,\"c\"]}]}", "{\"a\":[{\"b\":[true,null,\"c\"]}]}" },
    };

    /// <summary>
    /// The rows fix the reader's leniency as well as its results. A point or an exponent makes a
    /// double, other numbers are longs, and 9223372036854775808 wraps round to the smallest long.
    /// Extra commas are skipped, and text after the first complete value is ignored. Unclosed
    /// strings are kept at the top level, but unclosed arrays and objects give null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_text_into_the_expected_tree(string text, string expected)
    {
        Assert.Equal(expected, Describe(Json.Deserialize(text)));
    }

    [Fact]
    public void Null_text_gives_null()
    {
        Assert.Null(Json.Deserialize(null));
    }

    /// <summary>
    /// 257 is written out instead of being taken from Json.MaxDepth, so it holds the cap down:
    /// raising the cap far enough to read this text fails the test.
    /// </summary>
    [Theory]
    [InlineData("[", 10_000)]
    [InlineData("{\"a\":", 10_000)]
    [InlineData("[", 257)]
    public void Nesting_beyond_the_cap_answers_null_without_overflowing_the_stack(string opener, int depth)
    {
        string closer = opener == "[" ? "]" : "}";
        // The text is well formed, so only its depth can make the answer null. An overflowing
        // stack would end the whole test process, not just fail this test.
        string text = string.Concat(Enumerable.Repeat(opener, depth)) + "1" + string.Concat(Enumerable.Repeat(closer, depth));

        Assert.Null(Json.Deserialize(text));
    }

    [Fact]
    public void Nesting_at_the_cap_is_read()
    {
        int depth = Json.MaxDepth;
        // The innermost array is empty, so the text has exactly MaxDepth levels.
        string text = new string('[', depth) + new string(']', depth);

        object? value = Json.Deserialize(text);

        Assert.IsType<List<object?>>(value);
    }

    [Fact]
    public void Objects_are_array_dicts_and_repeated_member_names_share_one_string()
    {
        var list = (List<object?>)Json.Deserialize("[{\"name\":1},{\"name\":2}]")!;

        var first = Assert.IsType<ArrayDict>(list[0]);
        var second = Assert.IsType<ArrayDict>(list[1]);
        // Compares references, not text: one parse must hand out the same string object for both
        // names.
        Assert.Same(first.Keys.Single(), second.Keys.Single());
        Assert.Equal(1L, first["name"]);
    }

    [Fact]
    public void Parses_running_at_once_on_many_threads_do_not_mix_their_member_names()
    {
        // The eight texts have no member name in common, so a name table shared unsafely between
        // parses would show up as a key from another text.
        string[] texts = Enumerable.Range(0, 8).Select(i => $"{{\"k{i}a\":{i},\"k{i}b\":[{{\"k{i}c\":{i}}}]}}").ToArray();

        Parallel.For(0, 4000, n =>
        {
            int i = n % texts.Length;
            var map = (ArrayDict)Json.Deserialize(texts[i])!;
            Assert.Equal(new[] { $"k{i}a", $"k{i}b" }, map.Keys);
        });
    }

    /// <summary>Writes a tree back compactly, marking doubles, so integer and floating numbers stay distinguishable.</summary>
    internal static string Describe(object? value) => value switch
    {
        null => "null",
        double d => Json.Serialize(d) + "(double)",
        ArrayDict map => "{" + string.Join(",", map.Select(e => Json.Serialize(e.Key) + ":" + Describe(e.Value))) + "}",
        List<object?> list => "[" + string.Join(",", list.Select(Describe)) + "]",
        _ => Json.Serialize(value),
    };
}
