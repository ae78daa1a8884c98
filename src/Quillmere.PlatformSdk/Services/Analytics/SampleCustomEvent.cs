namespace Core.Platform.SDK.Analytics;

/// <summary>The console's sample event.</summary>
public sealed class SampleCustomEvent(string foo, string bar) : CoreEvent("sample_custom_event", "sample", new Dictionary<string, object?>
{
    ["foo"] = foo,
    ["bar"] = bar,
    ["hello_world"] = "Hello World.",
});
