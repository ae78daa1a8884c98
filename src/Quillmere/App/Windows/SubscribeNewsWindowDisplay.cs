/*
 * Signs an e-mail address up to a mailing list from the inherited form window. OnSubmit shows the
 * busy overlay and calls SendSubscribeRequest, which rejects a malformed address at once or starts
 * the routine that posts it. That routine reads its settings on each run, waits for the response
 * and ends in one of the two callbacks. OnSuccess and OnFail then remove the overlay, change the
 * display state and record an analytics event.
 */
using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Core.Config;
using Managers;
using Quillmere.Engine;
using Quillmere.Engine.Platform;
using Quillmere.Engine.Routines;

namespace Components.Windows;

/// <summary>
/// The newsletter window: the player types an e-mail address, which is checked and sent to the mailing-list service
/// in one JSON POST. An address the list already holds counts as signed up. The service's key is a setting given
/// at start (never shipped, stored or logged); without one the window says the sign-up failed.
/// </summary>
public partial class SubscribeNewsWindowDisplay : SimpleFormWindowBase
{
    /// <summary>
    /// Each domain label has 1 to 63 characters (1 + up to 61 + 1) and starts and ends with a
    /// letter or digit. No dot is required, so "a@b" matches. The part before the @ allows neither
    /// a double quote nor a backslash; keep it so, because the request body puts the address into
    /// JSON unescaped.
    /// </summary>
    public const string MatchEmailPattern = "^[a-zA-Z0-9.!#$%&'*+/=?^_`{|}~-]+@[a-zA-Z0-9](?:[a-zA-Z0-9-]{0,61}[a-zA-Z0-9])?(?:\\.[a-zA-Z0-9](?:[a-zA-Z0-9-]{0,61}[a-zA-Z0-9])?)*$";

    public const string HostSetting = "newsletter_host";
    public const string ListIdSetting = "newsletter_list_id";

    /// <summary>Empty in the shipped configuration; the desktop program sets it for the session from its environment.</summary>
    public const string ApiKeySetting = "newsletter_api_key";

    public const string INVALID_EMAIL = "Please enter a valid email address.";
    public const string NOT_CONFIGURED = "Sorry, signing up is not available right now.";
    public const string MEMBER_EXISTS = "Member Exists";

    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);

    public string _email { get; } = "";

    public static SubscribeNewsWindowDisplay Build(SceneObject parent, string name = "SubscribeNewsWindowPopup") =>
        Build(
            parent,
            name,
            new SubscribeNewsWindowDisplay { WindowName = "SubscribeNewsWindow" },
            "Get the newsletter",
            "New puzzles, themes and tips, now and then. Type your e-mail address to sign up.",
            "you@example.com",
            "You're signed up!",
            "Look out for a mail asking you to confirm your address.");

    public override void Init()
    {
        base.Init();
        if (InputComponent is { } input)
        {
            // Has to follow base.Init, whose switch to the start state clears the field.
            input.Value = _email;
        }
    }

    public override void OnSubmit()
    {
        string address = SubmittedText;
        // The text is already trimmed, so a field of spaces also closes the window without a
        // request.
        if (address.Length == 0)
        {
            OnCloseWindow();
            return;
        }

        ShowBusy();
        // The parameter types pick the overloads: OnSuccess without arguments and OnFail with only
        // the message, not the ones that take a code.
        SendSubscribeRequest(address, OnSuccess, OnFail);
    }

    public void SendSubscribeRequest(string email, Action successCallback, Action<string> failureCallback)
    {
        ArgumentNullException.ThrowIfNull(successCallback);
        ArgumentNullException.ThrowIfNull(failureCallback);
        if (IsEmailValid(email))
        {
            StartRoutine(CallToSubscribeToNewsletter(email, successCallback, failureCallback));
        }
        else
        {
            // Runs before this method returns, whereas the routine may report many frames later.
            failureCallback(INVALID_EMAIL);
        }
    }

    public static bool IsEmailValid(string email) => email is not null && EmailPattern().IsMatch(email);

    public IEnumerator CallToSubscribeToNewsletter(string email, Action successCallback, Action<string> failureCallback)
    {
        ArgumentNullException.ThrowIfNull(successCallback);
        ArgumentNullException.ThrowIfNull(failureCallback);
        string key = ConfigDatabase.GetString(ApiKeySetting);
        string host = ConfigDatabase.GetString(HostSetting).TrimEnd('/');
        string list = ConfigDatabase.GetString(ListIdSetting);
        // A missing key, or a host that is not an absolute http or https address, ends the routine
        // before anything is sent.
        if (key.Length == 0 || !Uri.TryCreate(host, UriKind.Absolute, out var root) || root.Scheme is not ("http" or "https"))
        {
            Logger.Warning("The newsletter sign-up has no mailing-list service configured");
            failureCallback(NOT_CONFIGURED);
            yield break;
        }

        var request = HttpRequest.Post(
            host + "/3.0/lists/" + Uri.EscapeDataString(list) + "/members/",
            Encoding.UTF8.GetBytes("{\"email_address\":\"" + email + "\",\"status\":\"pending\"}"),
            "application/json");
        // HTTP Basic credentials: the user name "apikey", a colon and the key, encoded together as
        // Base64.
        request.Headers["Authorization"] = "Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes("apikey:" + key));
        request.Headers["Content-Type"] = "application/json";
        request.Timeout = RequestTimeout;
        var sending = Host.Services.Http.SendAsync(request);
        // Yields until the task ends in any way, failure and cancellation included, so the game
        // keeps running meanwhile.
        yield return Wait.Until(() => sending.IsCompleted);

        // Result is read only after success, as it would throw on a failed task. A failure's own
        // message sits inside the task's AggregateException; a cancelled task has no exception and
        // gets the fixed text.
        HttpResponse response = sending.IsCompletedSuccessfully ? sending.Result : HttpResponse.NetworkError(sending.Exception?.InnerException?.Message ?? "The request failed");
        if (response.IsNetworkError)
        {
            failureCallback(response.Error ?? "Sorry, there was an error.\nPlease check your connection and try again.");
        }
        else if (!response.IsSuccess)
        {
            // The match is case-sensitive and looks at the body of any unsuccessful response,
            // whatever its status code.
            if (response.Text.Contains(MEMBER_EXISTS, StringComparison.Ordinal))
            {
                successCallback();
            }
            else
            {
                // With no error text, 404 gives "HTTP/1.1 404 Not Found", and a status that
                // ReasonOf does not list, such as 429, gives "HTTP/1.1 429 Error".
                failureCallback(response.Error ?? "HTTP/1.1 " + response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + ReasonOf(response.StatusCode));
            }
        }
        else
        {
            successCallback();
        }
    }

    public override void OnSuccess()
    {
        HideBusy();
        SetDisplayState(DISPLAY_SUCCESS_STATE);
        AnalyticsService.TrackEvent("SUBSCRIBE_SUCCESS");
    }

    public override void OnFail(string errorStr)
    {
        // ShowError reads mark-up, so the message is escaped for the label, while analytics gets
        // it unescaped.
        ShowError(Quillmere.Engine.UI.Label.Escape(errorStr));
        AnalyticsService.TrackEvent("SUBSCRIBE_FAIL", new Dictionary<string, object?> { ["Error"] = errorStr });
    }

    private static string ReasonOf(int status) => status switch
    {
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Error",
    };

    /// <summary>
    /// A match that takes over a second throws RegexMatchTimeoutException rather than returning
    /// false.
    /// </summary>
    [GeneratedRegex(MatchEmailPattern, RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex EmailPattern();
}
