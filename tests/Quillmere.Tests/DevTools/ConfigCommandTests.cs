/*
 * Runs CONFIG lines through a console rig and checks both the reply text and what the command
 * leaves in the configuration, the key-value store and the token storage. NewRig supplies
 * in-memory resources and then initialises the static ConfigDatabase, so every test that sends
 * commands begins with it. Reply executes one line and cuts its answer out of the console output,
 * and Loaded unwraps a stored token from its promise. The last test is different: it compares the
 * configuration files in the test output folder.
 */
using Core.Config;
using Core.Platform.SDK;
using Core.Platform.SDK.Auth;
using Quillmere.Engine.Platform;

namespace Quillmere.Tests.DevTools;

/// <summary>The CONFIG command over an in-memory configuration with a defaults and a demo resource.</summary>
public sealed class ConfigCommandTests
{
    private const string Help = "Help information about config\n\tDescription: Manipulate config values.\n\tUsage: CONFIG [list | get <name> | set <name> <value> | reset [name] | usefile [filename]]";
    /// <summary>
    /// Follows the resource name directly in the reply, so the leading space and the double space
    /// are part of the compared text.
    /// </summary>
    private const string Switched = " and Auth Token has been reset.  Restart Game to reconnect.";

    /// <summary>
    /// Variable names match in any case and are echoed as typed (Platform), but sub-commands are
    /// case-sensitive, so LIST is unrecognised. A get without a name or a set without a value falls
    /// back to the help. The names demo and config-demo reach the same resource. Neither nosuch nor
    /// ci exists in the rig's resources, yet their replies name the file differently: nosuch.txt
    /// and config-ci.txt.
    /// </summary>
    public static TheoryData<string, string> SubCommands => new()
    {
        { "CONFIG", Help },
        { "CONFIG list", "Config Variables:\n   platform = http://defaults.example.test\n   cid = c1\n   pid = p1" },
        { "CONFIG get platform", "platform = http://defaults.example.test" },
        { "CONFIG get Platform", "Platform = http://defaults.example.test" },
        { "CONFIG get", Help },
        { "CONFIG set cid", Help },
        { "CONFIG set cid c9", "cid = c9" },
        { "CONFIG reset", "Resetting all config variables..." },
        { "CONFIG usefile", "File Name Needed" },
        { "CONFIG usefile demo", "Config Set to: config-demo" + Switched },
        { "CONFIG usefile config-demo", "Config Set to: config-demo" + Switched },
        { "CONFIG usefile nosuch", "Cannot find config file nosuch.txt in Resource directory" },
        { "CONFIG usefile ci", "Cannot find config file config-ci.txt in Resource directory" },
        { "CONFIG LIST", "Unrecognized Config Command: LIST\n\n" + Help },
        { "CONFIG frob", "Unrecognized Config Command: frob\n\n" + Help },
    };

    [Theory]
    [MemberData(nameof(SubCommands))]
    public void Each_sub_command_replies_as_told(string line, string reply)
    {
        using var rig = NewRig();
        Assert.Equal(reply, Reply(rig, line));
    }

    [Fact]
    public void Set_persists_reset_drops_one_or_every_override_and_a_short_set_changes_nothing()
    {
        using var rig = NewRig();
        // An override for this session only, never written to the store; the full reset at the end
        // must drop it as well and bring back p1.
        ConfigDatabase.SetString("pid", "session", persist: false);
        Reply(rig, "CONFIG set cid");
        Assert.Equal("c1", ConfigDatabase.GetString("cid"));

        Assert.Equal("CID = c9", Reply(rig, "CONFIG set CID c9"));
        // The override is stored under the name as typed, in capitals, although it stands for cid.
        Assert.Equal("c9", rig.Store.GetString("CID"));
        // Resetting a variable that has no override is no error: the reply simply shows its
        // default.
        Assert.Equal("platform = http://defaults.example.test", Reply(rig, "CONFIG reset platform"));

        Reply(rig, "CONFIG set platform http://else.example.test");
        Assert.Equal("platform = http://defaults.example.test", Reply(rig, "CONFIG reset platform"));
        Assert.False(rig.Store.HasKey("platform"));

        Reply(rig, "CONFIG set platform http://else.example.test");
        Assert.Equal("Resetting all config variables...", Reply(rig, "CONFIG reset"));
        Assert.Equal(["http://defaults.example.test", "c1", "p1"], new[] { "platform", "cid", "pid" }.Select(ConfigDatabase.GetString));
    }

    [Theory]
    [InlineData("get")]
    [InlineData("set")]
    [InlineData("reset")]
    public void A_name_the_configuration_lacks_is_an_invalid_variable_and_changes_nothing(string sub)
    {
        using var rig = NewRig();
        // The extra word gives set the value it needs to get past its usage check; get and reset
        // reach the same error with it present.
        string reply = Reply(rig, "CONFIG " + sub + " nosuch value");
        // Only the start is compared, up to the exception's type and message, so whatever text
        // follows them is left open.
        Assert.StartsWith("Invalid config variable: nosuch System.Collections.Generic.KeyNotFoundException: Could not find 'nosuch' in Config", reply, StringComparison.Ordinal);
        Assert.False(rig.Store.HasKey("nosuch"));
        Assert.Contains("Could not find 'nosuch' in Config", rig.LogLines);
    }

    [Fact]
    public void Usefile_loads_the_resource_now_prefers_it_on_later_starts_and_really_clears_the_stored_tokens()
    {
        using var rig = NewRig();
        var storage = PlatformService.TokenStorage;
        // One token sits in the realm of the default pid and one in the realm the demo resource
        // switches to. Both must go, or the player could reconnect with an old token after the
        // restart.
        storage.SaveTokenForRealm("c1", "p1", new AccessToken(storage, "c1", "p1", "old-token", "old-refresh", new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        storage.SaveTokenForRealm("c1", "demo", new AccessToken(storage, "c1", "demo", "demo-token", "demo-refresh", new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc)));

        Reply(rig, "CONFIG usefile demo");

        Assert.Equal("http://demo.example.test", ConfigDatabase.GetString("platform"));
        Assert.Equal("demo", ConfigDatabase.GetString("pid"));
        Assert.Equal("config-demo", ConfigDatabase.GetConfigFileName());
        Assert.Null(Loaded(storage.LoadTokenForRealm("c1", "p1")));
        Assert.Null(Loaded(storage.LoadTokenForRealm("c1", "demo")));
    }

    [Fact]
    public void A_missing_resource_leaves_the_preferred_resource_the_values_and_the_token_alone()
    {
        using var rig = NewRig();
        var storage = PlatformService.TokenStorage;
        // Stored in the realm of the defaults, so a switch that cleared tokens before finding its
        // resource would show up as null below.
        storage.SaveTokenForRealm("c1", "p1", new AccessToken(storage, "c1", "p1", "kept", "kept-refresh", new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc)));

        Reply(rig, "CONFIG usefile nosuch");

        Assert.Equal("config-defaults", ConfigDatabase.GetConfigFileName());
        Assert.Equal("p1", ConfigDatabase.GetString("pid"));
        Assert.Equal("kept", Loaded(storage.LoadTokenForRealm("c1", "p1"))?.Token);
    }

    [Fact]
    public void The_shipped_ci_resource_holds_the_same_names_as_the_defaults()
    {
        static IEnumerable<string> Names(string file)
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", file)));
            // The names are copied into a list here, before the document is disposed on return.
            // The comparison covers top-level names and also their order.
            return [.. json.RootElement.EnumerateObject().Select(p => p.Name)];
        }

        Assert.Equal(Names("config-defaults.json"), Names("config-ci.json"));
    }

    private static ConsoleRig NewRig()
    {
        var resources = new MemoryResources()
            .AddText("config-defaults.json", "{\"platform\":\"http://defaults.example.test\",\"cid\":\"c1\",\"pid\":\"p1\"}")
            .AddText("config-demo.json", "{\"platform\":\"http://demo.example.test\",\"pid\":\"demo\"}");
        // The rig comes first so that Init reads the resources given here. The demo resource has
        // no cid; it sets only platform and pid.
        var rig = new ConsoleRig(resources: resources);
        ConfigDatabase.Init();
        return rig;
    }

    private static string Reply(ConsoleRig rig, string line)
    {
        // Remembers where the output ended, so that only text added by this command is examined.
        // The search for the end of the echo starts at index 1, to pass over a line break that
        // opens the added text.
        int before = rig.Console.txtOutput.Length;
        rig.Open();
        rig.Console.Execute(line);
        string added = rig.Console.txtOutput[before..];

        // The echo line first, then the reply.
        return added[(added.IndexOf('\n', 1) + 1)..];
    }

    /// <summary>
    /// Returns null both for a promise that yields no token and for one that has not resolved by
    /// the time Then returns.
    /// </summary>
    private static AccessToken? Loaded(Promise<AccessToken?> promise)
    {
        AccessToken? token = null;
        promise.Then(t => token = t);
        return token;
    }
}
