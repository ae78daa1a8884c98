/*
 * Turns the command line into an immutable options record, or into a one-line error for the user.
 * Parse walks the arguments once, left to right, collecting values in locals, and builds the
 * record only after the last argument has passed. A bad argument ends the walk at once with null,
 * so no half-filled record gets out. The window size is settled at the end, from the preset and
 * any explicit sides, which makes the order of those options irrelevant.
 */
using System.Globalization;

namespace Quillmere.Desktop;

/// <summary>Window shapes the app is laid out for, sized to fit a 1080p desktop.</summary>
public enum WindowPreset
{
    /// <summary>9:16.</summary>
    Phone,

    /// <summary>9:19.5.</summary>
    Tall,

    /// <summary>3:4.</summary>
    Tablet,

    /// <summary>16:9.</summary>
    Landscape,
}

/// <summary>The desktop program's command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Both limits are inclusive and apply to --width and --height separately; the preset sizes are
    /// not checked against them.
    /// </summary>
    public const int MinWindowSide = 200;
    public const int MaxWindowSide = 8192;

    /// <summary>The bounds of <c>--loading-seconds</c>: a bar that fills at all, and no longer than a minute.</summary>
    public const double MinLoadingSeconds = 0.1;
    public const double MaxLoadingSeconds = 60;

    /// <summary>
    /// The preset sizes and the eight-second default are written out by hand here, so a change in
    /// PresetSize needs the same change in this text.
    /// </summary>
    public const string Usage =
        """
        Usage: Quillmere.Desktop [options]

          --size phone|tall|tablet|landscape  window shape (default phone: 450x800; tall 360x780,
                                              tablet 768x1024, landscape 1280x720)
          --width N, --height N               window size in pixels (overrides the preset's)
          --data DIR                          data folder (default: $XDG_DATA_HOME/quillmere)
          --screenshot PATH                   save a PNG: on the last frame with --frames, else on the first
          --frames N                          run N frames, then quit
          --debug                             write debug log lines
          --no-ads                            show no ads (no banner, interstitial or video)
          --gallery                           show the widget gallery instead of the app (developers)
          --console                           switch the developer console on for every account (back-quote)
          --publisher-url URL                 use the publisher service at URL instead of starting the
                                              local one (e.g. http://127.0.0.1:5080)
          --publisher-key KEY                 its API key (or set QUILLMERE_PUBLISHER_KEY)
          --loading-seconds S                 fill the loading bar in S seconds instead of eight (tests)
          --help                              show this text
        """;

    /// <summary>
    /// Setting this in an initializer does not resize anything: Width and Height keep their own
    /// values unless they are set too, as Parse does.
    /// </summary>
    public WindowPreset Preset { get; init; } = WindowPreset.Phone;

    public int Width { get; init; } = PresetSize(WindowPreset.Phone).Width;

    public int Height { get; init; } = PresetSize(WindowPreset.Phone).Height;

    public string? DataFolder { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Null when the option is absent; Parse accepts 1 or more.
    /// </summary>
    public int? Frames { get; init; }

    public bool Debug { get; init; }

    /// <summary>Switches the developer console on whatever the account's scopes.</summary>
    public bool ForceConsole { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Shows the UI kit's widget gallery instead of the app.</summary>
    public bool Gallery { get; init; }

    /// <summary>Runs the app with an ad SDK that serves nothing.</summary>
    public bool NoAds { get; init; }

    /// <summary>Root address of a publisher service to use; null starts the local one as a child process.</summary>
    public string? PublisherUrl { get; init; }

    /// <summary>API key for the publisher service; null keeps the configured one. A secret: never logged.</summary>
    public string? PublisherKey { get; init; }

    /// <summary>How long the loading bar takes to fill, in seconds; null is the player's eight. For tests only.</summary>
    public double? LoadingSeconds { get; init; }

    /// <summary>The generated record text would print the key; this one never does.</summary>
    public override string ToString() =>
        FormattableString.Invariant($"DesktopOptions {{ Size = {Width}×{Height}, Data = {DataFolder}, PublisherUrl = {PublisherUrl}, PublisherKey = {(PublisherKey is null ? "unset" : "set")} }}");

    /// <summary>
    /// A new preset needs an arm here, a word in TryParsePreset, and a mention in the usage text
    /// and the unknown-size message. A value outside the enum throws.
    /// </summary>
    public static (int Width, int Height) PresetSize(WindowPreset preset) => preset switch
    {
        WindowPreset.Phone => (450, 800),
        WindowPreset.Tall => (360, 780),
        WindowPreset.Tablet => (768, 1024),
        WindowPreset.Landscape => (1280, 720),
        _ => throw new ArgumentOutOfRangeException(nameof(preset)),
    };

    /// <summary>Parses the arguments; on failure answers null and a message for the user.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        error = null;
        // These starting values are what an empty command line yields. The nullable ones stay null
        // when their option is absent, which lets the end of the method tell "not given" from a
        // given value. A repeated option overwrites the earlier one.
        var preset = WindowPreset.Phone;
        int? width = null, height = null, frames = null;
        double? loadingSeconds = null;
        string? data = null, screenshot = null, publisherUrl = null, publisherKey = null;
        bool debug = false, help = false, gallery = false, noAds = false, console = false;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Flags take no value, so their continue goes straight to the next argument. Options
            // with a value break out of this switch only and fall through to the value step below.
            // A new valued option must be named in both switches: left out of the first it is
            // unknown, left out of the second its value is dropped.
            switch (name)
            {
                case "--help" or "-h":
                    help = true;
                    continue;
                case "--debug":
                    debug = true;
                    continue;
                case "--gallery":
                    gallery = true;
                    continue;
                case "--no-ads":
                    noAds = true;
                    continue;
                case "--console":
                    console = true;
                    continue;
                case "--size" or "--width" or "--height" or "--data" or "--screenshot" or "--frames" or "--publisher-url" or "--publisher-key" or "--loading-seconds":
                    break;
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }

            // An inline value wins; otherwise the next argument is consumed, and advancing i keeps
            // the loop from reading it again as an option. "--data=" gives an empty inline text,
            // not null, so it does not take the next argument and is refused below.
            string? value = inline ?? (i + 1 < args.Count ? args[++i] : null);
            if (string.IsNullOrEmpty(value))
            {
                error = $"Option '{name}' needs a value.";
                return null;
            }

            switch (name)
            {
                case "--size":
                    // The words match exactly, in lower case. The out argument overwrites preset
                    // even on failure, which does no harm because the method then returns null.
                    if (!TryParsePreset(value, out preset))
                    {
                        error = $"Unknown size '{value}': use phone, tall, tablet or landscape.";
                        return null;
                    }

                    break;
                case "--width":
                    // A refusal arrives through error, not the return value, and is caught by the
                    // check after this switch.
                    width = ParseInt(name, value, MinWindowSide, MaxWindowSide, ref error);
                    break;
                case "--height":
                    height = ParseInt(name, value, MinWindowSide, MaxWindowSide, ref error);
                    break;
                case "--frames":
                    frames = ParseInt(name, value, 1, int.MaxValue, ref error);
                    break;
                case "--data":
                    data = value;
                    break;
                case "--screenshot":
                    screenshot = value;
                    break;
                case "--publisher-url":
                    // The scheme is read only once TryCreate has succeeded, so url is not null
                    // there. The text is kept as typed, not in the Uri's normalized form.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
                    {
                        error = $"Option '{name}' needs an http or https address, not '{value}'.";
                        return null;
                    }

                    publisherUrl = value;
                    break;
                case "--publisher-key":
                    publisherKey = value;
                    break;
                case "--loading-seconds":
                    // Only digits and a decimal point are allowed, so "2.5" passes while "-1" and
                    // "1e1" do not. The range test is negated as a whole so that NaN, for which
                    // both comparisons are false, is refused too.
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || !(seconds >= MinLoadingSeconds && seconds <= MaxLoadingSeconds))
                    {
                        error = FormattableString.Invariant($"Option '{name}' needs a number of seconds from {MinLoadingSeconds} to {MaxLoadingSeconds}, not '{value}'.");
                        return null;
                    }

                    loadingSeconds = seconds;
                    break;
            }

            // Needed for the ParseInt cases, which set error without returning from this method.
            if (error is not null)
            {
                return null;
            }
        }

        // Each side falls back on its own: --size tablet --width 900 gives 900x1024.
        var size = PresetSize(preset);
        return new DesktopOptions
        {
            Preset = preset,
            Width = width ?? size.Width,
            Height = height ?? size.Height,
            DataFolder = data,
            ScreenshotPath = screenshot,
            Frames = frames,
            Debug = debug,
            ShowHelp = help,
            Gallery = gallery,
            NoAds = noAds,
            ForceConsole = console,
            PublisherUrl = publisherUrl,
            PublisherKey = publisherKey,
            LoadingSeconds = loadingSeconds,
        };
    }

    /// <summary>
    /// On false, preset is Phone merely because an out parameter must be assigned; callers should
    /// go by the result.
    /// </summary>
    private static bool TryParsePreset(string value, out WindowPreset preset)
    {
        switch (value)
        {
            case "phone":
                preset = WindowPreset.Phone;
                return true;
            case "tall":
                preset = WindowPreset.Tall;
                return true;
            case "tablet":
                preset = WindowPreset.Tablet;
                return true;
            case "landscape":
                preset = WindowPreset.Landscape;
                return true;
            default:
                preset = WindowPreset.Phone;
                return false;
        }
    }

    /// <summary>
    /// Returns null and sets error when the value is refused; on success error is left untouched.
    /// </summary>
    private static int? ParseInt(string name, string value, int min, int max, ref string? error)
    {
        // NumberStyles.None takes digits alone, so signs, spaces and separators fail, and so does
        // a number too large for int. Both ends of the range are accepted.
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
        {
            return n;
        }

        // A maximum of int.MaxValue is treated as no upper limit, so --frames 0 is told "at least
        // 1", while --width 100 is told "from 200 to 8192".
        error = max == int.MaxValue
            ? $"Option '{name}' needs a whole number of at least {min.ToString(CultureInfo.InvariantCulture)}, not '{value}'."
            : $"Option '{name}' needs a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{value}'.";
        return null;
    }
}
