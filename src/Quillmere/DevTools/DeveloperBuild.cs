namespace Quillmere.DevTools;

/// <summary>
/// Whether this is a developer build: the build property DeveloperBuild, on in every configuration but Release.
/// Developer-only scenes and panels exist only where it is on; a Release build never has them.
/// </summary>
public static class DeveloperBuild
{
#if DEVELOPER_BUILD
    public static bool Enabled => true;
#else
    public static bool Enabled => false;
#endif
}
