/*
 * Runs the program as a separate process and judges it by exit code, output, error output and the
 * files it leaves. Each test works under its own temporary root, which holds the data folder and
 * any altered copy of the content. Runs that should end by themselves go through RunToExit. Those
 * that must serve requests use StartListening, which gives the address to call.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quillmere.LocalServices.Tests;

/// <summary>The stand-alone program refuses what it cannot serve: a message, the usage, exit 2, and no stack trace.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Taken from beside the test assembly. It is only read; changes are made on a copy.
    /// </summary>
    private static readonly string ShippedContent = Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>
    /// xUnit creates the class anew for each case, so no two cases share this folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("qls-cli-").FullName;

    /// <summary>
    /// Only named here, not created, so a test can tell whether the program made it.
    /// </summary>
    private string DataFolder => Path.Combine(_root, "data");

    /// <summary>
    /// Clears the data and the copied content together. A service started in a test is disposed
    /// when that test method ends, which is before this runs.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A copy of the shipped content with one change.</summary>
    private string Content(Action<string> change)
    {
        var folder = Path.Combine(_root, "content");
        foreach (var file in Directory.GetFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(folder, Path.GetRelativePath(ShippedContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            // Copying does not overwrite, so a second call in the same test would throw.
            File.Copy(file, copy);
        }

        // The change comes after the full copy, so the one altered or removed item is the only
        // difference from content that works.
        change(folder);
        return folder;
    }

    /// <summary>
    /// Words in braces stand for things known only at run time and are replaced in the test. The
    /// port rows cover text, both sides of the range, a plus sign and a missing value.
    /// </summary>
    [Theory]
    [InlineData("--port abc", "--port must be a whole number from 0 to 65535, not 'abc'")]
    [InlineData("--port -1", "--port must be a whole number from 0 to 65535, not '-1'")]
    [InlineData("--port 99999", "--port must be a whole number from 0 to 65535, not '99999'")]
    [InlineData("--port +80", "--port must be a whole number from 0 to 65535, not '+80'")]
    [InlineData("--port", "--port needs a value")]
    [InlineData("--verbose", "Unknown option '--verbose'")]
    [InlineData("--port {busy}", "address already in use")]
    [InlineData("--content {missing}", "does not exist")]
    [InlineData("--content {malformed-list}", "emoji.json: not JSON")]
    [InlineData("--content {wrong-kind-of-list}", "vouchers.json: \"vouchers\" must be a list")]
    [InlineData("--content {no-puzzles}", "has no puzzle for Sunday")]
    [InlineData("--profanity-words {missing}", "The profanity word list cannot be read")]
    [InlineData("--profanity-words", "--profanity-words needs a value")]
    public async Task A_bad_command_line_prints_what_is_wrong_and_the_usage_and_exits_2(string arguments, string message)
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the program finds that port taken.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        // The line is split before the placeholders are filled in, so a temporary path with spaces
        // remains one argument. "--data" is added at the end, which means that a lone "--port" is
        // followed by another option and must still report a missing value.
        var args = arguments.Split(' ').Select(arg => arg switch
        {
            "{busy}" => ((IPEndPoint)busy.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture),
            "{missing}" => Path.Combine(_root, "no-such-folder"),
            "{malformed-list}" => Content(folder => File.WriteAllText(Path.Combine(folder, "emoji.json"), "{\"emojiList\": [")),
            "{wrong-kind-of-list}" => Content(folder => File.WriteAllText(Path.Combine(folder, "vouchers.json"), "{\"vouchers\": {\"code\": 1}}")),
            "{no-puzzles}" => Content(folder => Directory.Delete(Path.Combine(folder, "puzzles"), recursive: true)),
            _ => arg,
        }).Concat(["--data", DataFolder]).ToArray();

        var (exitCode, output, errors) = await ServiceProcess.RunToExit(args);

        Assert.Equal(2, exitCode);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        Assert.Contains("Usage: Quillmere.LocalServices", errors, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with these spaces and "at".
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);

        // Nothing else is printed: no log of the failed start with its stack trace before the one line.
        Assert.Equal("", output);
        Assert.Equal(1, errors.Split('\n').Count(line => line.Contains(message, StringComparison.Ordinal)));
        // A busy port shows only when the program tries to listen, so that row makes no claim
        // about the folder.
        if (!arguments.Contains("{busy}", StringComparison.Ordinal))
        {
            // Refused before anything was made on disk.
            Assert.False(Directory.Exists(DataFolder));
        }
    }

    [Fact]
    public async Task A_word_list_file_replaces_the_profanity_check_s_words()
    {
        Directory.CreateDirectory(_root);
        var words = Path.Combine(_root, "words.txt");
        // A comment line, a blank line and a padded word with a comment after it: what has to
        // remain is "Grumble", matched below in small letters.
        File.WriteAllLines(words, ["# our own list", "", "  Grumble  # said crossly"]);
        // Port 0 avoids clashes with other runs. The port in use is then read from BaseUrl.
        using var service = await ServiceProcess.StartListening(null, "--port", "0", "--data", DataFolder, "--profanity-words", words);
        using var http = new HttpClient();
        // The profanity call needs a bearer, so a guest token is fetched first and set as the
        // default header.
        using var guestForm = new FormUrlEncodedContent([new("grant_type", "guest")]);
        using var token = await http.PostAsync(new Uri(service.BaseUrl, "basic/auth/token"), guestForm);
        using var reply = System.Text.Json.JsonDocument.Parse(await token.Content.ReadAsStringAsync());
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", reply.RootElement.GetProperty("access_token").GetString());

        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(new Uri(service.BaseUrl, "basic/chat/profanityAssert?text=grumble"))).StatusCode);
        // A word from the default list now passes, so the file replaces that list and does not
        // extend it.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(service.BaseUrl, "basic/chat/profanityAssert?text=shit"))).StatusCode);
    }

    [Fact]
    public async Task Attached_it_writes_its_notices_one_a_line_and_stops_when_its_input_closes()
    {
        // A damaged database is set aside with a notice that names the kept copy.
        Directory.CreateDirectory(DataFolder);
        // The broken file has to be in place before the start, because the database is opened from
        // this folder.
        File.WriteAllText(Path.Combine(DataFolder, LocalServicesHost.DatabaseFileName), "not a database");
        using var service = await ServiceProcess.StartListening(null, "--port", "0", "--data", DataFolder, "--attached", "--no-announcements");
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(service.BaseUrl, "announcements/fetch-announcements/QUILLMERE/ANDROID"));
        request.Headers.TryAddWithoutValidation("x-api-key", LocalServicesOptions.DefaultApiKey);
        request.Headers.TryAddWithoutValidation("mw-userId", "0123456789abcdef0123456789abcdef");
        using var reply = await http.SendAsync(request);
        // The empty list comes from "--no-announcements". The reply also shows that the service
        // works despite the damaged database.
        Assert.Equal("{\"announcements\":[]}", await reply.Content.ReadAsStringAsync());

        // With "--attached", closing the input is the request to stop. The error text is examined
        // after the exit, when no more can be written.
        var (exitCode, errors) = await service.CloseInputAndWait();

        Assert.Equal(0, exitCode);
        // There must be one kept copy. The path found on disk is then looked for in a warning
        // line, so the notice has to give the real location.
        string kept = Assert.Single(Directory.GetFiles(DataFolder, "localservices.damaged-*.db"));
        Assert.Contains(errors.Split('\n'), line => line.StartsWith("warning: ", StringComparison.Ordinal) && line.Contains(kept, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Help_prints_the_usage_and_exits_0()
    {
        // Asked for, the usage goes to the normal output and the error output stays empty, the
        // reverse of a bad command line.
        var (exitCode, output, errors) = await ServiceProcess.RunToExit("--help");

        Assert.Equal(0, exitCode);
        Assert.Contains("Usage: Quillmere.LocalServices", output, StringComparison.Ordinal);
        Assert.Empty(errors);
    }
}
