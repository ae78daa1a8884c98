using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Quillmere.LocalServices.Publisher;

namespace Quillmere.LocalServices.Hosting;

/// <summary>
/// Turns a write that the disk cannot take into 507 with a message. Nothing is kept between requests, so the
/// service works again as soon as there is space.
/// </summary>
internal static class StorageFailure
{
    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;
    private const int SqliteIoErrorWrite = SqliteIoError | (3 << 8);
    private const int SqliteIoErrorFsync = SqliteIoError | (4 << 8);
    private const int SqliteIoErrorShmSize = SqliteIoError | (19 << 8);

    /// <summary>SQLite's "full" and the I/O errors a full disk gives when the log, its index or a sync cannot grow.</summary>
    public static bool IsFullDisk(SqliteException e) =>
        e.SqliteErrorCode == SqliteFull
        || e.SqliteExtendedErrorCode is SqliteIoErrorWrite or SqliteIoErrorFsync or SqliteIoErrorShmSize;

    public static async Task Guard(HttpContext context, Func<Task> next)
    {
        try
        {
            await next().ConfigureAwait(false);
        }
        catch (SqliteException e) when (IsFullDisk(e) && !context.Response.HasStarted)
        {
            context.Response.Clear();
            await PublisherEndpoints.Reply(context, StatusCodes.Status507InsufficientStorage,
                Wire.Simple(false, "The service's storage is full; nothing was changed")).ConfigureAwait(false);
        }
    }
}
