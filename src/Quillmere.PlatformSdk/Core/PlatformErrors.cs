using System.Globalization;
using System.Text.RegularExpressions;
using Quillmere.Engine.Platform;

namespace Core.Platform.SDK;

/// <summary>The JSON body of a failed backend reply; every field may be absent.</summary>
public sealed class PlatformError
{
    public long status;
    public string? service;
    public string? error;
    public string? message;
}

/// <summary>The empty result of calls whose reply carries nothing the caller reads.</summary>
public sealed class EmptyResponse
{
}

/// <summary>A backend call that failed: the reply's status (0 when none came) and the parsed error.</summary>
public partial class PlatformRequesterException : Exception
{
    public PlatformRequesterException(PlatformError? error, HttpRequest request, int status, string body, Exception? inner = null)
        : base(string.Format(CultureInfo.InvariantCulture, "HTTP Error. method=[{0}] uri=[{1}] code=[{2}] payload=[{3}]",
            request.Method, Redact(request.Url), status, DescribeBody(body)), inner)
    {
        Error = error;
        Request = request;
        Status = status;
    }

    public PlatformError? Error { get; }

    public HttpRequest Request { get; }

    public int Status { get; }

    /// <summary>The backend had no room to store the write (507 Insufficient Storage); nothing was changed.</summary>
    public bool IsStorageFull => Status == 507;

    /// <summary>The URL with the values of credential-bearing query parameters replaced, so it can be logged.</summary>
    public static string Redact(string url) => SecretQueryValue().Replace(url, m => m.Groups[1].Value + "[redacted]");

    // Reply bodies can carry tokens and personal data: only their size goes into messages and logs.
    private static string DescribeBody(string body) => body.Length == 0 ? "" : "[" + body.Length.ToString(CultureInfo.InvariantCulture) + " characters]";

    [GeneratedRegex("([?&](?:token|access_token|refresh_token|password|newPassword|email|code)=)[^&#]*", RegexOptions.IgnoreCase)]
    private static partial Regex SecretQueryValue();
}

/// <summary>A call that needs the network was made offline, or the offline cache holds no answer.</summary>
public sealed class NoConnectivityException(string message) : Exception(message);

public enum GameSystem
{
    GAME_CLIENT = 1,
    GAME_SERVER = 2,
    PLATFORM = 3,
}

/// <summary>A platform error as an exception the app fails its own promises with.</summary>
public sealed class ErrorCode : Exception
{
    public ErrorCode(PlatformError error)
        : base(error?.message)
    {
        ArgumentNullException.ThrowIfNull(error);
        Code = error.status;
        Module = error.service;
        Error = error.error;
    }

    public long Code { get; }

    public GameSystem System => GameSystem.PLATFORM;

    public string? Module { get; }

    public int LineNumber => 0;

    public string? Error { get; }

    public int SystemId => (int)System;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}:{4}", Code, SystemId, Module, LineNumber, Error);
}
