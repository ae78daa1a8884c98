using Xunit.Abstractions;

namespace Quillmere.EndToEnd;

/// <summary>Screenshots of window tests, copied to TestResults/screenshots of the repository (ignored by git) for people to look at.</summary>
internal static class KeptScreenshots
{
    /// <summary>Keeps a copy of the picture at <paramref name="path"/> as <paramref name="name"/> and answers it decoded.</summary>
    public static PngImage Keep(ITestOutputHelper output, string path, string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quillmere.sln")))
        {
            dir = dir.Parent;
        }

        if (dir is not null)
        {
            string folder = Directory.CreateDirectory(Path.Combine(dir.FullName, "TestResults", "screenshots")).FullName;
            File.Copy(path, Path.Combine(folder, name), overwrite: true);
            output.WriteLine("Screenshot kept at " + Path.Combine(folder, name));
        }

        return PngImage.Read(File.ReadAllBytes(path));
    }
}
