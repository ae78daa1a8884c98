namespace Quillmere.Engine.Raylib.Tests;

/// <summary>The test assembly run as a program: the window scenarios a test starts in a child process.</summary>
public static class Program
{
    public static int Main(string[] args) =>
        args is [IdleWindowScenario.Argument] ? IdleWindowScenario.Run() : 2;
}
