using System.Globalization;

namespace Quillmere.LocalServices.Storage;

/// <summary>Sets an unusable database aside under a dated name, with the files SQLite keeps beside it. Nothing is deleted.</summary>
internal static class DamagedDatabase
{
    /// <summary>Files that belong to a database and go with it, by suffix of its name.</summary>
    public static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    /// <returns>The path the database now has.</returns>
    public static string MoveAside(string path, DateTimeOffset now)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var extension = Path.GetExtension(path);
        var stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

        string kept;
        for (var attempt = 1; ; attempt++)
        {
            var suffix = attempt == 1 ? "" : "-" + attempt.ToString(CultureInfo.InvariantCulture);
            kept = Path.Combine(folder, stem + ".damaged-" + stamp + suffix + extension);
            if (!Exists(kept) && CompanionSuffixes.All(s => !Exists(kept + s)))
            {
                break;
            }
        }

        // The companions first: a log left at the old name would be replayed into the fresh database.
        foreach (var companion in CompanionSuffixes)
        {
            Move(path + companion, kept + companion);
        }

        Move(path, kept);
        return kept;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    private static void Move(string from, string to)
    {
        if (Directory.Exists(from))
        {
            Directory.Move(from, to);
        }
        else if (File.Exists(from))
        {
            File.Move(from, to);
        }
    }
}
