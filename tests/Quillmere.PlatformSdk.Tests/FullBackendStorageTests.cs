/*
 * Runs the client's start-up twice against a backend that has run out of storage: once with an
 * account already on the device and once without. An account must be created while writes still
 * work, so the test starts the client, tears it down and only then calls StorageFull. The rig's
 * store outlives the teardown, which is what makes the next start that of a returning player until
 * the store is wiped.
 */
using System.Text;
using Core.Platform.SDK;
using Microsoft.Data.Sqlite;
using Quillmere.Engine.Platform;
using Quillmere.LocalServices;

namespace Quillmere.PlatformSdk.Tests;

/// <summary>A backend whose storage is full (its test control): writes answer 507, reads are still served.</summary>
public sealed class FullBackendStorageTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qm-platform-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Separate from the client under test, so control calls do not appear among the recorded
    /// requests.
    /// </summary>
    private readonly HttpClient _control = new();
    private LocalServicesHost _backend = null!;

    public async Task InitializeAsync() => _backend = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder, EnableTestControls = true });

    public async Task DisposeAsync()
    {
        _control.Dispose();
        await _backend.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the host has stopped,
        // which may make deleting the folder fail, so the pools are cleared in between.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private void StorageFull()
    {
        using var body = new StringContent("{\"full\":true}", Encoding.UTF8, "application/json");
        using var reply = _control.PostAsync(new Uri(_backend.BaseUrl, "_test/storage-full"), body).GetAwaiter().GetResult();
        // Throws if the control was not accepted; otherwise the test would go on with a backend
        // that still has room.
        reply.EnsureSuccessStatusCode();
    }

    [Fact]
    public void A_returning_player_starts_without_a_session_while_a_new_one_is_refused_as_storage_full()
    {
        using var system = new SystemHttpClient();
        var http = new RecordingHttp(system);
        using var rig = new SdkRig(http, _backend.PlatformHost);
        rig.Settle(Tarnforge.Instance);
        long player = ((Tarnforge)SdkRig.ValueOf(Tarnforge.Instance)).User.id;
        // Drops the running instance, so that the next read of Instance goes through start-up
        // again.
        Tarnforge.TearDown();
        StorageFull();

        // The stored account is read; only the session, which cannot be stored, is left out.
        int before = http.Requests.Count;
        var returning = Tarnforge.Instance;
        rig.Settle(returning);
        var facade = (Tarnforge)SdkRig.ValueOf(returning);
        Assert.Equal(player, facade.User.id);
        // Exactly one attempt: a session refused for lack of room is not retried.
        Assert.Equal(1, http.Paths.Skip(before).Count(p => p == "POST /basic/session"));
        Assert.Single(rig.Logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no room to record the session", StringComparison.Ordinal));
        Assert.True(facade.Platform.OnReady.IsCompleted);
        Tarnforge.TearDown();

        // A device with no account needs one stored, so its start fails, and says why.
        rig.Store.DeleteAll();
        var fresh = Tarnforge.Instance;
        rig.Settle(fresh);
        var error = Assert.IsType<PlatformRequesterException>(SdkRig.ErrorOf(fresh));
        Assert.True(error.IsStorageFull);
    }
}
