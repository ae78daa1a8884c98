using Core.Platform.SDK;
using Microsoft.Data.Sqlite;
using Quillmere.Engine.Platform;
using Quillmere.LocalServices;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>A backend whose store was started afresh no longer knows the stored account: the client starts as a new guest.</summary>
public sealed class FreshBackendStoreTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qm-platform-" + Guid.NewGuid().ToString("N"));
    private LocalServicesHost _backend = null!;

    public async Task InitializeAsync() => _backend = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder });

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A fresh store (the damaged one set aside) looks to the client like a store whose accounts and tokens are gone.</summary>
    [Fact]
    public void A_stored_account_the_backend_no_longer_knows_is_replaced_by_a_new_guest_once()
    {
        using var system = new SystemHttpClient();
        var http = new RecordingHttp(system);
        using var rig = new SdkRig(http, _backend.PlatformHost);
        rig.Settle(Tarnforge.Instance);
        long first = ((Tarnforge)SdkRig.ValueOf(Tarnforge.Instance)).User.id;
        Tarnforge.TearDown();

        using (var connection = new SqliteConnection("Data Source=" + Path.Combine(_folder, "platform.db") + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM tokens; DELETE FROM accounts;";
            command.ExecuteNonQuery();
        }

        int before = http.Requests.Count;
        var again = Tarnforge.Instance;
        Assert.True(rig.Headless.RunUntil(() => again.IsCompleted), string.Join(" ", http.Paths.Skip(before)));

        var facade = (Tarnforge)SdkRig.ValueOf(again);
        Assert.NotEqual(first, facade.User.id);
        Assert.Equal(facade.Token!.Token, rig.Store.GetString(SdkRig.Cid + "." + SdkRig.Pid + ".access_token", ""));
        Assert.Single(rig.Logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("new guest", StringComparison.Ordinal));

        // The stale token is tried once and refreshed once; then the new guest.
        Assert.Equal(
            ["GET /basic/accounts/me", "POST /basic/auth/token", "POST /basic/auth/token", "GET /basic/accounts/me"],
            http.Paths.Skip(before).Take(4));
    }
}
