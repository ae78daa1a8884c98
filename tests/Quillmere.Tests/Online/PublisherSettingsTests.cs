/*
 * Checks which hosts and keys PublisherSettings.Create accepts, which base addresses it derives,
 * and that the key stays out of texts. The last test feeds the shipped configuration file through
 * the same Create call, so the defaults must pass the same rules as any other values.
 */
using Core.Serialization.SmallerJSON;
using Managers;

namespace Quillmere.Tests.Online;

public sealed class PublisherSettingsTests
{
    /// <summary>
    /// Forty letters and digits, a form that Create accepts. The host cases use it so that only the
    /// host can cause a refusal.
    /// </summary>
    private const string Key = "abcdefghij0123456789ABCDEFGHIJ0123456789";

    [Theory]
    [InlineData("https://api.example.com", "https://api.example.com/quillmere/", "https://api.example.com/announcements/fetch-announcements/")]
    [InlineData("https://api.example.com/", "https://api.example.com/quillmere/", "https://api.example.com/announcements/fetch-announcements/")]
    [InlineData("http://127.0.0.1:5123", "http://127.0.0.1:5123/quillmere/", "http://127.0.0.1:5123/announcements/fetch-announcements/")]
    [InlineData("http://localhost:80", "http://localhost/quillmere/", "http://localhost/announcements/fetch-announcements/")]
    public void The_base_addresses_come_from_the_host(string host, string apiUrl, string announcementsUrl)
    {
        // A trailing slash on the host must not be doubled in the result, and port 80 disappears
        // because it is the default for http.
        PublisherSettings settings = PublisherSettings.Create(host, Key);

        Assert.Equal(apiUrl, settings.ApiUrl);
        Assert.Equal(announcementsUrl, settings.AnnouncementsApiUrl);
        Assert.Equal(TimeSpan.FromSeconds(10), settings.RequestTimeout);
    }

    [Theory]
    [InlineData("http://api.example.com", Key)]
    [InlineData("ftp://api.example.com", Key)]
    [InlineData("api.example.com", Key)]
    [InlineData("https://api.example.com/?x=1", Key)]
    [InlineData("https://api.example.com", "")]
    [InlineData("https://api.example.com", "key with spaces")]
    [InlineData("https://api.example.com", "key\r\nx-injected: 1")]
    public void Unsafe_hosts_and_keys_are_refused(string host, string key)
    {
        Assert.Throws<ArgumentException>(() => PublisherSettings.Create(host, key));
    }

    [Fact]
    public void The_key_never_shows_in_the_text_form()
    {
        PublisherSettings settings = PublisherSettings.Create("https://api.example.com", Key);

        Assert.DoesNotContain(Key, settings.ToString(), StringComparison.Ordinal);
        // The address must still be there, so an empty text form would not pass.
        Assert.Contains("https://api.example.com/quillmere/", settings.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_key_is_not_echoed_in_the_error()
    {
        // The host is valid, so the key alone causes the exception, and exception messages easily
        // end up in logs.
        var error = Assert.Throws<ArgumentException>(() => PublisherSettings.Create("https://api.example.com", "secret-value"));

        Assert.DoesNotContain("secret-value", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_configuration_names_every_setting_read_at_start_and_points_at_the_local_service()
    {
        var values = (ArrayDict)Json.Deserialize(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "config-defaults.json")))!;

        // IsType fails for null as well as for a number or an object, so each setting must be
        // present and be a string.
        Assert.All(new[] { "platform", "cid", "pid", PublisherSettings.HostSetting, PublisherSettings.ApiKeySetting }, name => Assert.IsType<string>(values[name]));
        PublisherSettings settings = PublisherSettings.Create((string)values[PublisherSettings.HostSetting]!, (string)values[PublisherSettings.ApiKeySetting]!);
        // The app's shipped key and the local service's default key are kept in two places; this
        // fails when only one of them is changed.
        Assert.Equal(Quillmere.LocalServices.LocalServicesOptions.DefaultApiKey, settings.ApiKey);
        Assert.StartsWith("http://127.0.0.1:", settings.ApiUrl, StringComparison.Ordinal);
    }
}
