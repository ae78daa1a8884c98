/*
 * Builds a project of the repository with dotnet publish and waits for the outcome. Publish finds
 * the project from the folder RepositoryRoot answers and writes below this program's own base
 * folder, one subfolder per name, so publishing a name again reuses its folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillmere.Benchmarks;

/// <summary>Publishes the programs the comparisons launch, the way they ship, beside this one.</summary>
internal static class Publishing
{
    /// <summary>Publishes a program in Release (precompiled where its project says so) and answers its folder.</summary>
    public static string Publish(string project, string name)
    {
        string root = RepositoryRoot();
        string output = Path.Combine(AppContext.BaseDirectory, "published", name);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string arg in new[] { "publish", Path.Combine(root, project), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", output, "-nologo", "-v", "quiet" })
        {
            start.ArgumentList.Add(arg);
        }

        Console.Error.WriteLine($"Publishing {project} ...");
        using var process = Process.Start(start)!;
        // Output is read to its end before the wait: a child blocked on a full pipe would not
        // exit. Standard error is not redirected and goes straight to the console.
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish {project} failed:\n{text}");
        }

        return output;
    }

    /// <summary>
    /// Climbs from the program's own folder, not the current directory, to the nearest parent
    /// holding Quillmere.sln. Past the drive's root Parent is null, which ends the loop and throws.
    /// </summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillmere.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Run from inside the repository (Quillmere.sln not found above " + AppContext.BaseDirectory + ")");
    }
}
