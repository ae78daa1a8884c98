using System.Globalization;
using Quillmere.LocalServices;

var port = 5080;
string? data = null;
string? content = null;
var testControls = false;
var apiKey = Environment.GetEnvironmentVariable("QUILLMERE_API_KEY");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--port" when i + 1 < args.Length:
            port = int.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture);
            break;
        case "--data" when i + 1 < args.Length:
            data = args[++i];
            break;
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--enable-test-controls":
            testControls = true;
            break;
        default:
            Console.Error.WriteLine("Usage: Quillmere.LocalServices [--port N] [--data DIR] [--content DIR] [--enable-test-controls]");
            Console.Error.WriteLine("The API key comes from QUILLMERE_API_KEY (default: the shipped development key).");
            return 2;
    }
}

data ??= Path.Combine(
    Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
        ? xdg
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"),
    "quillmere", "localservices");

await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
{
    DataFolder = data,
    Port = port,
    ContentFolder = content,
    EnableTestControls = testControls,
    ApiKey = string.IsNullOrEmpty(apiKey) ? LocalServicesOptions.DefaultApiKey : apiKey,
});
Console.WriteLine("Quillmere local services at " + host.BaseUrl + " (data: " + data + ")");
await host.WaitForShutdownAsync();
return 0;
