/*
 * Starts backend sessions, keeps them alive with periodic posts and looks up when other players
 * were last seen. SessionService sends its requests through the shared PlatformRequester; presence
 * lookups go through a UserDataCache first, which gathers the ids asked for and calls
 * ResolvePresence with those it cannot answer itself. Heartbeat is a separate loop on the
 * RoutineService that calls SendHeartbeat, and it does nothing until Start is called. The record
 * types at the top carry public fields because their field names are the JSON names.
 */
using System.Collections;
using System.Globalization;
using Core.Hosting;
using Core.Routines;

namespace Core.Platform.SDK.Session;

/// <summary>The body of a session start.</summary>
public sealed class SessionStartRequest
{
    public string platform = "";
    public string device = "";
    public string locale = "";
    public DeviceParams deviceParams = new();
}

/// <summary>The device's description; every value is text.</summary>
public sealed class DeviceParams
{
    public string device = "";
    public string osversion = "";
    public string device_mem_onboard = "";
    public string gfx_device_id = "0";
    public string gfx_device_name = "";
    public string gfx_vendor = "";
    public string gfx_vendor_id = "0";
    public string gfx_version = "";
    public string gfx_memory = "0";
    public string gfx_shader_level = "0";
    public string cpu_processor_count = "";
    public string cpu_processor_type = "";
    public string ios_device_generation = "";
    public string ios_system_version = "";
    public string idfa = "";
    public string? gaid;
}

public sealed class SessionHeartbeat
{
    public long gt;
    public long heartbeat;
}

public sealed class MultiOnlineStatusesResponse
{
    public List<SessionHeartbeat> statuses = [];
}

/// <summary>The presence of one player.</summary>
public sealed class Session(long heartbeat)
{
    /// <summary>
    /// Zero when the presence reply had no entry for the player, as ResolvePresence fills it in.
    /// </summary>
    public long Heartbeat { get; } = heartbeat;

    /// <summary>
    /// Worked out once, at construction, so a cached Session does not age. Integer division drops
    /// the remainder: a heartbeat 150 seconds old gives 2, one 59 seconds old gives 0.
    /// </summary>
    public long LastSeenMinutes { get; } = (PlatformClock.EpochSeconds - heartbeat) / 60;
}

/// <summary>The device has no advertising id to give: this client never reads one.</summary>
public static class AdvertisingIdentifier
{
    public static Promise<string?> GetIdentifier() => Promise<string?>.Successful(null);
}

/// <summary>Backend sessions, the heartbeat post and other players' presence.</summary>
public sealed class SessionService
{
    /// <summary>
    /// Passed to the presence cache, so a repeated lookup of a player within a minute is answered
    /// without a request.
    /// </summary>
    public const long TTL_MS = 60000;

    private readonly PlatformRequester requester;
    private readonly UserDataCache<Session> presence;

    public SessionService(PlatformRequester requester, RoutineService coroutineService)
    {
        this.requester = requester;
        presence = new UserDataCache<Session>("Session", TTL_MS, ResolvePresence, coroutineService);
    }

    /// <summary>
    /// A null locale is sent as empty text, while a null advertising id stays null in gaid. Device
    /// fields not set here keep the defaults of DeviceParams, such as "0" for the graphics ids.
    /// </summary>
    public Promise<EmptyResponse> StartSession(string? advertisingId, string? locale)
    {
        var device = HostServices.Services.Device;
        var body = new SessionStartRequest
        {
            platform = Environment.OSVersion.Platform.ToString(),
            device = device.Model,
            locale = locale ?? "",
            deviceParams = new DeviceParams
            {
                device = device.Model,
                osversion = device.OperatingSystem,
                device_mem_onboard = device.MemoryMegabytes.ToString(CultureInfo.InvariantCulture),
                cpu_processor_count = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture),
                cpu_processor_type = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString(),
                gaid = advertisingId,
            },
        };
        return requester.Request<EmptyResponse>(Method.POST, "/basic/session", body, true);
    }

    public Promise<EmptyResponse> SendHeartbeat() => requester.Request<EmptyResponse>(Method.POST, "/basic/session/heartbeat", null, true);

    public Promise<Session> GetHeartbeat(long gamerTag) => presence.Get(gamerTag);

    /// <summary>
    /// Called by the cache with the ids it has no fresh answer for; the result must hold an entry
    /// for each of them, because UserDataCache.Get throws for an id it cannot find.
    /// </summary>
    private Promise<Dictionary<long, Session>> ResolvePresence(List<long> gamerTags)
    {
        // Repeats the key for each id: 5 and 9 give "gts=5&gts=9". The invariant culture keeps the
        // number format independent of the device's language.
        var query = string.Join("&", gamerTags.Select(id => "gts=" + id.ToString(CultureInfo.InvariantCulture)));
        return requester.Request<MultiOnlineStatusesResponse>(Method.GET, "/presence/bulk?" + query, null, true).Map(reply =>
        {
            var beats = new Dictionary<long, long>();
            // A missing reply or list counts as no statuses, and when an id appears twice the
            // later entry wins.
            foreach (var status in reply?.statuses ?? [])
            {
                beats[status.gt] = status.heartbeat;
            }

            var result = new Dictionary<long, Session>();
            // Walks the requested ids rather than the reply, so a player the backend left out
            // still gets a Session, with heartbeat 0.
            foreach (var id in gamerTags)
            {
                result[id] = new Session(beats.GetValueOrDefault(id));
            }

            return result;
        });
    }
}

/// <summary>Posts the session heartbeat every interval while the device is online; a failed post is ignored.</summary>
public sealed class Heartbeat(ConnectivityService connectivity, SessionService session, RoutineService coroutineService, float intervalSeconds)
{
    public void Start() => ScheduleHeartbeat();

    /// <summary>
    /// Each call starts a further endless loop, so one call per client is enough.
    /// </summary>
    public void ScheduleHeartbeat() => coroutineService.StartNew("Heartbeat", Cycle());

    private IEnumerator Cycle()
    {
        while (true)
        {
            // The wait comes first, so the first post goes out one full interval after the start.
            // Going offline skips a turn and leads back to this wait.
            yield return Yielders.Seconds(intervalSeconds);
            if (!connectivity.HasConnectivity)
            {
                continue;
            }

            var post = session.SendHeartbeat();
            // Holding the loop until the post has ended keeps posts from overlapping; the real
            // period is the interval plus the time the post took.
            while (!post.IsCompleted)
            {
                yield return Yielders.EndOfFrame;
            }
        }
    }
}
