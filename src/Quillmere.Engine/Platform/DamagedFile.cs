using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quillmere.Engine.Platform;

/// <summary>Keeps a file that does not read back for inspection, instead of letting the next save overwrite the only copy.</summary>
public static class DamagedFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The suffix the kept copy gets.</summary>
    public const string Suffix = ".corrupt";

    /// <summary>The aside name of a file (a numbered one beside it when a folder is in the way).</summary>
    public static string AsidePathOf(string path) => path + Suffix;

    /// <summary>
    /// Moves the file (or a folder in its place) aside and answers where it went. A file replaces the last corrupt
    /// copy; a folder cannot replace anything, nor be replaced, so where one is in the way the first free numbered
    /// name is taken.
    /// </summary>
    public static string MoveAside(string path)
    {
        bool isFolder = Directory.Exists(path);
        string first = AsidePathOf(path);
        string aside = first;
        for (int n = 1; Directory.Exists(aside) || (isFolder && File.Exists(aside)); n++)
        {
            aside = first + "." + n.ToString(CultureInfo.InvariantCulture);
        }

        if (isFolder)
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside, overwrite: true);
        }

        return aside;
    }

    /// <summary>
    /// Reads a data file through <paramref name="parse"/>: null when there is none. A file that does not read back
    /// (bytes that are not UTF-8, cut short, empty, garbage: <paramref name="parse"/> answers null or throws
    /// <see cref="JsonException"/>, <see cref="InvalidDataException"/> or <see cref="NotSupportedException"/>), or a
    /// folder in its place, is moved aside with a warning first, so the next save does not overwrite it. A file that
    /// cannot be opened at all is left where it is.
    /// </summary>
    public static T? Read<T>(string path, Func<string, T?> parse, ILogger logger)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(logger);
        if (Directory.Exists(path))
        {
            SetAside(path, "is a folder", logger);
            return null;
        }

        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"The data file '{path}' could not be read ({e.Message}); left it in place");
            return null;
        }

        Exception? cause = null;
        try
        {
            if (parse(StrictUtf8.GetString(bytes)) is { } read)
            {
                return read;
            }
        }
        catch (Exception e) when (e is DecoderFallbackException or JsonException or InvalidDataException or NotSupportedException)
        {
            cause = e;
        }

        string problem = bytes.Length == 0 ? "is empty" : cause is DecoderFallbackException ? "is not UTF-8 text" : "is damaged";
        SetAside(path, problem, logger, cause is DecoderFallbackException ? null : cause);
        return null;
    }

    /// <summary>Moves the file aside and says so in one warning line; when it cannot be moved the line says that instead.</summary>
    /// <returns>Whether the path is free now.</returns>
    public static bool SetAside(string path, string problem, ILogger logger, Exception? cause = null)
    {
        try
        {
            string aside = MoveAside(path);
            logger.Warning($"The data file '{path}' {problem}; moved it to '{aside}' and started it afresh", cause);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"The data file '{path}' {problem}, and it could not be moved aside ({e.Message})", cause);
            return false;
        }
    }
}
