/*
 * Checks how ConfigDatabase turns JSON resources into named text values, and how session
 * overrides, persisted overrides, resets and errors change what a lookup returns. ConfigDatabase
 * is static, so its state outlives a test; the constructor and Dispose both clear it, and a
 * FoundationScope supplies fresh resources, a key-value store and a logger. The constructor
 * registers three resources but loads none: a test calls Init or SetConfigValuesFromFile itself
 * and then looks at values, the store or the logged errors.
 */
using Core.Config;

namespace Quillmere.Foundation.Tests.Config;

public sealed class ConfigDatabaseTests : IDisposable
{
    private readonly FoundationScope _scope = new();

    public ConfigDatabaseTests()
    {
        ConfigDatabase.Clear();
        // The order of the names matters, since a later test compares the full name list. The
        // number and the bool must come back as text, 42 and True, the latter with the capital
        // that .NET gives it.
        _scope.Resources.AddText("config-defaults.json", "{\"platform\":\"https://api.example.test\",\"cid\":\"client\",\"pid\":42,\"flag\":true}");
        _scope.Resources.AddText("config-staging.json", "{\"platform\":\"https://staging.example.test\",\"extra\":\"x\"}");
        // Valid JSON, but its root is an array and so has no names to load; it must be reported as
        // invalid.
        _scope.Resources.AddText("config-array.json", "[1,2]");
    }

    public void Dispose()
    {
        ConfigDatabase.Clear();
        _scope.Dispose();
    }

    [Theory]
    [InlineData("cid", "client")]
    [InlineData("CID", "client")]
    [InlineData("  cid \t", "client")]
    [InlineData("pid", "42")]
    [InlineData("flag", "True")]
    public void Values_are_found_in_any_letter_case_and_trimmed_and_kept_as_text(string name, string expected)
    {
        ConfigDatabase.Init();

        Assert.Equal(expected, ConfigDatabase.GetString(name));
    }

    // Steps, separated by "|": "s:name=value" session override, "p:name=value" persisted override, "r:name" reset.
    [Theory]
    [InlineData("p:cid=  abc  ", "cid", "abc")]
    [InlineData("p:cid=persisted|s:cid=session", "cid", "session")]
    [InlineData("s:cid=session|p:cid=persisted", "cid", "persisted")]
    [InlineData("p:cid=persisted|s:cid=session|r:cid", "cid", "client")]
    [InlineData("p:CID=upper", "cid", "client")]
    [InlineData("p:CID=upper", "CID", "upper")]
    [InlineData("s:CID=session", "cid", "session")]
    public void Overrides_win_by_priority(string steps, string asked, string expected)
    {
        // Must come before the steps, because setting or resetting a name that no resource has
        // loaded throws.
        ConfigDatabase.Init();
        // Session overrides match in any letter case, persisted ones only in the case they were
        // set with: after p:CID=upper, asking for cid still gives client, while s:CID=session
        // changes cid too.
        foreach (string step in steps.Split('|'))
        {
            // Cutting two characters drops the letter and the colon, so p:cid=abc gives cid and
            // abc. A reset step has no equals sign and yields one part, so its branch may read
            // only parts[0].
            string[] parts = step[2..].Split('=');
            switch (step[0])
            {
                case 's':
                    ConfigDatabase.SetString(parts[0], parts[1], persist: false);
                    break;
                case 'p':
                    ConfigDatabase.SetString(parts[0], parts[1], persist: true);
                    break;
                default:
                    ConfigDatabase.Reset(parts[0]);
                    break;
            }
        }

        Assert.Equal(expected, ConfigDatabase.GetString(asked));
    }

    [Fact]
    public void An_empty_stored_resource_name_loads_the_defaults_and_stores_their_name()
    {
        _scope.Store.SetString(ConfigDatabase.ConfigFileKey, "");

        ConfigDatabase.Init();

        Assert.Equal("client", ConfigDatabase.GetString("cid"));
        // Init writes back the name it fell back to, without the .json ending of the registered
        // resource.
        Assert.Equal("config-defaults", _scope.Store.GetString(ConfigDatabase.ConfigFileKey));
    }

    [Fact]
    public void A_second_resource_overwrites_its_names_and_keeps_the_others()
    {
        ConfigDatabase.Init();
        ConfigDatabase.SetPreferredConfigFile("config-staging");

        // Runs without a Clear in between, so staging is laid over the defaults: platform is
        // replaced, cid survives and extra joins the names at the end.
        ConfigDatabase.Init();

        Assert.Equal("https://staging.example.test", ConfigDatabase.GetString("platform"));
        Assert.Equal("client", ConfigDatabase.GetString("cid"));
        Assert.Equal(["platform", "cid", "pid", "flag", "extra"], ConfigDatabase.GetAllValueNames());
    }

    [Theory]
    [InlineData("config-array", "Config is invalid json")]
    [InlineData("missing", "Cannot find config file in Resource directory")]
    public void A_bad_resource_is_logged_and_loads_nothing(string resource, string error)
    {
        // Called without Init, so no defaults are present and the list of names must stay empty.
        ConfigDatabase.SetConfigValuesFromFile(resource);

        Assert.Equal(error, Assert.Single(_scope.Errors));
        Assert.Empty(ConfigDatabase.GetAllValueNames());
    }

    public static TheoryData<string, Action> UnknownNames => new()
    {
        { "get", () => ConfigDatabase.GetString(" nope ") },
        { "set", () => ConfigDatabase.SetString("nope", "v", persist: false) },
        { "persist", () => ConfigDatabase.SetString("nope", "v", persist: true) },
        { "reset", () => ConfigDatabase.Reset("nope") },
    };

    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void Unknown_names_are_logged_and_raise_key_not_found(string operation, Action act)
    {
        ConfigDatabase.Init();

        Assert.Throws<KeyNotFoundException>(act);

        Assert.Equal("Could not find 'nope' in Config", Assert.Single(_scope.Errors));
        // Even the persisting call has to fail before it writes, or a key unknown to the config
        // would stay in the store.
        Assert.False(_scope.Store.HasKey("nope"), operation);
    }
}
