using Managers;
using Quillmere.DevTools;
using Quillmere.Tests.Support;
using Test;

namespace Quillmere.Tests.DevTools;

/// <summary>
/// The developer-build switch as the shell sees it. The test suite runs in Release, where the shell must hold no
/// developer-only scene; test.sh runs this class once more in a developer build, where it must hold them.
/// </summary>
public sealed class DeveloperBuildTests
{
#if DEVELOPER_BUILD
    private const bool BuiltForDevelopers = true;
#else
    private const bool BuiltForDevelopers = false;
#endif

    [Fact]
    public void The_shell_registers_developer_scenes_only_in_a_developer_build_and_always_has_the_console()
    {
        using var rig = new AppRig(new FakeHttpClient());
        rig.Start();
        rig.Headless.Step();

        Assert.Equal(BuiltForDevelopers, DeveloperBuild.Enabled);
        Assert.Equal(BuiltForDevelopers, rig.Host.Scenes.IsRegistered(DeveloperScenes.JSON_TEST_SCENE));
        Assert.True(rig.Host.Scenes.IsRegistered(GameController.HOME_SCENE));
        Assert.False(rig.Find<TFConsole2>().forceEnabled);

        // The test panel and the cheat window give coins and passes away: a Release shell has neither, so knocks reach nothing.
        Assert.Equal(BuiltForDevelopers, rig.Controller.TestGUI is not null);
        Assert.Equal(BuiltForDevelopers, rig.Controller.PuzzleCheatGUI is not null);
        Assert.Equal(BuiltForDevelopers, Test.IMGUI.TestGUIMain.Instance is not null);
    }
}
