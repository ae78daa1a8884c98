/*
 * Follows one colour from the tournament screen through a constraint to a bound image. The
 * constraint multiplies the screen's colour class by its own coefficients, unless an override is
 * set. The test steps the host once for the first colour, then drives the constraint directly.
 */
using Core.Platform.SDK.Tournaments;
using Quillmere.Engine.Rendering;
using Quillmere.Engine.UI;

namespace Quillmere.PlatformSdk.Tests;

public sealed class TournamentColorConstraintTests : IDisposable
{
    private readonly SdkRig _rig = new(new FakeHttpClient());

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Images_take_the_screen_s_scaled_colour_and_an_override_holds_until_released()
    {
        var screenObject = _rig.Headless.Host.Scenes.BaseScene.CreateObject("Tournament");
        var screen = screenObject.AddComponent<TournamentScreen>();
        screen.SetColor(TournamentColorClass.Accent, new Color(0.5f, 0.4f, 1f, 1f));
        var badge = screenObject.CreateChild("Badge");
        var image = badge.AddComponent<Widget>();
        var constraint = badge.AddComponent(new TournamentColorConstraint { Color = TournamentColorClass.Accent, RedCoef = 2, BlueCoef = 0.5f, AlphaCoef = 0.5f });
        constraint.BoundImages.Add(image);
        _rig.Headless.Step();
        // Red is 0.5 × 2 = 1, green stays 0.4, blue is 1 × 0.5 = 0.5 and alpha is 1 × 0.5 = 0.5.
        Assert.Equal(new Color(1f, 0.4f, 0.5f, 0.5f), image.Color);

        constraint.OverrideColor(new Color(0, 0, 0));
        screen.SetColor(TournamentColorClass.Accent, new Color(0.2f, 0.2f, 0.2f, 1f));
        constraint.Refresh();
        // The override is shown unscaled and outlasts both a new screen colour and a refresh.
        Assert.Equal(new Color(0, 0, 0), image.Color);

        constraint.ReleaseOverride();
        // Releasing recolours without a step or refresh, from the colour set meanwhile: 0.2 × 2 =
        // 0.4 and 0.2 × 0.5 = 0.1.
        Assert.Equal(new Color(0.4f, 0.2f, 0.1f, 0.5f), image.Color);
    }
}
