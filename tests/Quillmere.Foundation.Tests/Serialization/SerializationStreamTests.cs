/*
 * Pins down the output of the two serialization routes in JsonSerializable: one builds a
 * dictionary tree that Json.Serialize turns into text, the other, JsonSaveStream, writes text
 * directly. Everything.Filled() supplies the sample record for both, and each result is held
 * against its own constant because the routes differ in a few fields. Further tests load JSON back
 * into records and separate failures that throw from mismatches that are logged in the
 * FoundationScope and skipped.
 */
using Core.Serialization;
using Core.Serialization.SmallerJSON;

namespace Quillmere.Foundation.Tests.Serialization;

public sealed class SerializationStreamTests : IDisposable
{
    /// <summary>
    /// The value of big is 2^53 + 1, which a double cannot hold, so it shows that long integers are
    /// not passed through floating point. noText, noExtra and noScores appear as null, while a null
    /// inline record or record list leaves no key behind.
    /// </summary>
    private const string TreeText =
        "{\"extra\":{\"k\":\"v\"},\"noExtra\":null,\"flag\":true,\"count\":-3,\"big\":9007199254740993,\"text\":\"t\\\"\\u00e9\",\"noText\":null," +
        "\"inline\":{\"id\":1,\"name\":\"in\"},\"items\":[{\"id\":1,\"name\":\"a\"},{\"id\":2,\"name\":\"b\"}],\"tags\":[\"x\",\"y\"]," +
        "\"ratios\":[0.5,0.3333333333333333],\"misc\":[\"01/15/2026 13:05:00\",\"Dark\",null],\"numbers\":[1,2]," +
        "\"itemArray\":[{\"id\":4,\"name\":\"four\"}],\"scores\":{\"a\":1},\"byName\":{\"n\":{\"id\":5,\"name\":\"five\"}}," +
        "\"groups\":{\"g\":[\"p\",\"q\"]},\"noScores\":null,\"pooled\":[{\"id\":7,\"n\":70}]}";

    /// <summary>
    /// Differs from the tree text in four places: noItems is written as null, ratios carry five
    /// decimals (0.3333333333333333 becomes 0.33333), misc has an ISO date and the number 3 instead
    /// of a US-style date and "Dark", and pooled is absent, as linked lists raise an error on this
    /// stream.
    /// </summary>
    private const string DirectText =
        "{\"extra\":{\"k\":\"v\"},\"noExtra\":null,\"flag\":true,\"count\":-3,\"big\":9007199254740993,\"text\":\"t\\\"\\u00e9\",\"noText\":null," +
        "\"inline\":{\"id\":1,\"name\":\"in\"},\"items\":[{\"id\":1,\"name\":\"a\"},{\"id\":2,\"name\":\"b\"}],\"noItems\":null,\"tags\":[\"x\",\"y\"]," +
        "\"ratios\":[0.50000,0.33333],\"misc\":[\"2026-01-15T13:05:00.0000000Z\",3,null],\"numbers\":[1,2]," +
        "\"itemArray\":[{\"id\":4,\"name\":\"four\"}],\"scores\":{\"a\":1},\"byName\":{\"n\":{\"id\":5,\"name\":\"five\"}}," +
        "\"groups\":{\"g\":[\"p\",\"q\"]},\"noScores\":null}";

    /// <summary>
    /// xUnit creates the class anew for each test case, so logged errors are counted per case.
    /// </summary>
    private readonly FoundationScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void The_tree_stream_writes_every_operation_as_expected()
    {
        Dictionary<string, object?> tree = JsonSerializable.Serialize(Everything.Filled());

        Assert.Equal(TreeText, Json.Serialize(tree));
        Assert.False(tree.ContainsKey("noInline"));
        Assert.False(tree.ContainsKey("noItems"));
    }

    [Fact]
    public void Loading_the_text_back_restores_every_field()
    {
        // inline needs an object beforehand: loading into a null one is logged and skipped, which
        // would drop the key from the second text and add an error.
        var loaded = new Everything { inline = new Item() };

        JsonSerializable.Deserialize(loaded, (ArrayDict)Json.Deserialize(TreeText)!, JsonSerializable.ListMode.kReplace);

        Assert.Equal(TreeText, Json.Serialize(JsonSerializable.Serialize(loaded)));
        Assert.Empty(_scope.Errors);
    }

    [Fact]
    public void The_text_stream_writes_every_operation_as_expected()
    {
        var stream = JsonSerializable.JsonSaveStream.Spawn();
        stream.Init(JsonSerializable.JsonType.Object);

        Everything.Filled().Serialize(stream);
        // Conclude finishes the text, so it comes before ToString, and the text is read before the
        // stream is disposed.
        stream.Conclude();
        string text = stream.ToString();
        stream.Dispose();

        Assert.Equal(DirectText, text);
    }

    /// <summary>
    /// Array writes no values and so covers the empty container. None passes null names and gets
    /// bare values, with commas between them but no brackets around them.
    /// </summary>
    [Theory]
    [InlineData(JsonSerializable.JsonType.Array, "[]")]
    [InlineData(JsonSerializable.JsonType.Object, "{\"a\":1,\"b\":\"x\\ty\",\"l\":[]}")]
    [InlineData(JsonSerializable.JsonType.None, "1,\"x\\ty\",[]")]
    public void The_text_stream_concludes_without_stray_commas(JsonSerializable.JsonType type, string expected)
    {
        using var stream = JsonSerializable.JsonSaveStream.Spawn();
        stream.Init(type);
        if (type != JsonSerializable.JsonType.Array)
        {
            int a = 1;
            string? b = "x\ty";
            List<int>? l = [];
            stream.Serialize(type == JsonSerializable.JsonType.Object ? "a" : null!, ref a);
            stream.Serialize(type == JsonSerializable.JsonType.Object ? "b" : null!, ref b);
            stream.SerializeList(type == JsonSerializable.JsonType.Object ? "l" : null!, ref l);
        }

        stream.Conclude();

        Assert.Equal(expected, stream.ToString());
    }

    [Fact]
    public void Plain_lists_are_stored_as_the_same_object_and_record_lists_become_dictionaries()
    {
        Everything record = Everything.Filled();

        Dictionary<string, object?> tree = JsonSerializable.Serialize(record);

        // The tree refers to the record's own list, not a copy, so changing tags after
        // serialization also changes the tree.
        Assert.Same(record.tags, tree["tags"]);
        Assert.IsType<Dictionary<string, object?>>(Assert.IsType<List<object?>>(tree["items"])[0]);
    }

    [Fact]
    public void A_null_dictionary_field_is_written_as_null_by_both_streams()
    {
        var record = new Everything();
        using var stream = JsonSerializable.JsonSaveStream.Spawn();
        stream.Init(JsonSerializable.JsonType.Object);
        stream.Serialize("d", ref record.noExtra);
        stream.Conclude();

        Assert.Equal("{\"d\":null}", stream.ToString());
        Assert.Null(JsonSerializable.Serialize(record)["noExtra"]);
    }

    /// <summary>
    /// Pairs an exact message with the action that raises it. Messages are compared whole, spelling
    /// included, so rewording one in the serializer means changing its row here.
    /// </summary>
    public static TheoryData<string, Action> Failures => new()
    {
        {
            "Serilization of non-Dictionary IDictionaries is not supported yet",
            () =>
            {
                using var stream = JsonSerializable.JsonSaveStream.Spawn();
                stream.Init(JsonSerializable.JsonType.Object);
                // Declaring the variable as the interface selects the IDictionary overload, and an
                // ArrayDict inside it reaches the branch that refuses anything but a Dictionary.
                IDictionary<string, object?>? map = new ArrayDict();
                stream.Serialize("m", ref map);
            }
        },
        {
            "LinkedList<T> llist Not Supported in Direct JSON Serialization",
            () =>
            {
                using var stream = JsonSerializable.JsonSaveStream.Spawn();
                stream.Init(JsonSerializable.JsonType.Object);
                LinkedList<PooledItem>? list = new();
                stream.SerializeILL("l", ref list);
            }
        },
        {
            "Invalid JsonSerializable dictionary value",
            () => JsonSerializable.Deserialize(new Holder { labels = new() { ["a"] = "old" } }, Tree("{\"labels\":{\"a\":5}}"), JsonSerializable.ListMode.kMerge)
        },
        {
            "The input string 'x' was not in a correct format.",
            () => JsonSerializable.Deserialize(new Holder(), Tree("{\"number\":\"x\"}"), JsonSerializable.ListMode.kMerge)
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Unsupported_values_raise_their_error(string message, Action act)
    {
        // ThrowsAny accepts derived exception types, so a row is bound to its message and not to a
        // type.
        Exception error = Assert.ThrowsAny<Exception>(act);

        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("{\"inline\":5}", "Could not match data (inline) to field: Item != Int64")]
    [InlineData("{\"items\":\"x\"}", "Could not match data (items) to field: IList != String")]
    [InlineData("{\"tags\":[1,\"a\"]}", "List derserialization error, type String != type Int64")]
    public void Mismatched_data_is_logged_and_the_load_goes_on(string json, string error)
    {
        var record = new Everything { inline = new Item(1, "kept"), count = 4 };

        // Puts a good field after the bad one: {"inline":5} becomes {"inline":5,"count":9}. The
        // count changing from 4 to 9 then proves that loading went on past the mismatch. TrimEnd
        // strips all closing braces at the end, so a row must not end in a nested object.
        JsonSerializable.Deserialize(record, Tree(json.TrimEnd('}') + ",\"count\":9}"), JsonSerializable.ListMode.kReplace);

        Assert.Equal(error, Assert.Single(_scope.Errors));
        Assert.Equal(9, record.count);
        Assert.Equal("kept", record.inline.name);
    }

    [Fact]
    public void Inline_into_a_null_field_is_logged_and_skipped()
    {
        // inline stays null here, so there is no object to fill and the loader does not create
        // one.
        var record = new Everything();

        JsonSerializable.Deserialize(record, Tree("{\"inline\":{\"id\":1}}"), JsonSerializable.ListMode.kMerge);

        Assert.Null(record.inline);
        Assert.Equal("Cannot deserialize into null value when type doesn't conform to new()", Assert.Single(_scope.Errors));
    }

    [Theory]
    [InlineData("{\"partial\":true}", true)]
    [InlineData("{\"partial\":1}", true)]
    [InlineData("{\"partial\":\"TRUE\"}", true)]
    [InlineData("{\"partial\":0}", false)]
    [InlineData("{\"partial\":null}", false)]
    [InlineData("{\"partial\":\"maybe\"}", false)]
    [InlineData("{}", false)]
    public void Partial_is_read_by_the_standard_conversion(string json, bool expected)
    {
        // A missing key, a null and text that is no boolean such as "maybe" give false instead of
        // an exception; numbers count as true unless zero.
        Assert.Equal(expected, JsonSerializable.IsPartial(Tree(json)));
    }

    /// <summary>
    /// The cast requires the top level of the text to be an object; a parse result of another type
    /// fails with an InvalidCastException.
    /// </summary>
    internal static ArrayDict Tree(string json) => (ArrayDict)Json.Deserialize(json)!;
}
