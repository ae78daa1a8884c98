/*
 * Tests the About window's text, its help mail link and its policy links. The rig supplies fixed
 * device facts, and the constructor adds the configuration and user id before a test opens the
 * window, whose content is then read from one label. Taps go through the headless host in screen
 * coordinates, so layout and hit testing take part. A recording opener captures the addresses
 * instead of launching them.
 */
using System.Numerics;
using Components.Windows;
using Core.Config;
using Managers;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

/// <summary>The About window built from fixed device facts on the host's fixed date, its links tapped as a player would.</summary>
public sealed class AboutWindowTests : IDisposable
{
    /// <summary>
    /// The values hold spaces, ampersands, a hash, a question mark, an equals sign and a line feed,
    /// which would break the mail link if they went in unencoded.
    /// </summary>
    private static readonly FixedDeviceInfo Device = new()
    {
        Model = "Pixel 9 Pro & Co #1?",
        OperatingSystem = "Linux 6.1 (x86_64)\nextra=1",
        MemoryMegabytes = 8192,
        BuildNumber = 7,
        AppVersion = "1.2.3 beta",
    };

    private readonly WindowsRig _rig = new(device: Device);

    /// <summary>
    /// The rig's field initializer has already run, so the host exists when the static
    /// configuration and user id are set.
    /// </summary>
    public AboutWindowTests()
    {
        ConfigDatabase.Init();
        IdentityManager.userId = "user 42&x";
    }

    public void Dispose() => _rig.Dispose();

    private RecordingUrlOpener Opened => (RecordingUrlOpener)_rig.Services.UrlOpener;

    private (AboutWindowDisplay Window, Label Content) Open()
    {
        var window = _rig.Windows.OpenAboutWindow();
        // Time is advanced before the label is returned, so callers read and tap a window that has
        // finished opening.
        _rig.Advance(WindowsRig.Settle);
        return (window, window._HelpContentLabel!);
    }

    /// <summary>Taps the middle of the first stretch of a link, through the screen.</summary>
    private void TapLink(Label label, string link)
    {
        // The region is measured in the label's own units, so its centre is multiplied by the
        // label's scale and added to its world position, and the root then converts that to a
        // screen point. A link may have several regions; the first is enough.
        var region = label.Layout.LinkRegions.First(r => r.Link == link);
        Vector2 world = label.WorldRect.Position + (region.Rect.Center * label.SceneObject.LossyScale);
        _rig.Headless.Click(label.SceneObject.GetComponentInParent<UIRoot>()!.UIToScreen(world));
    }

    [Fact]
    public void The_version_keeps_its_spaces_on_screen_while_the_help_mail_carries_every_fact_percent_encoded()
    {
        var (window, content) = Open();

        Assert.EndsWith("[b]Version[/b]\n1.2.3 beta Build 7", content.Text, StringComparison.Ordinal);
        Assert.Contains("2026", content.Text, StringComparison.Ordinal);
        string mail = window.HelpMailLink;
        Assert.StartsWith(GameModel.CUSTOMER_SERVICE_CONTACT + "%0D%0A%0D%0A%0D%0A%0D%0AUser%20ID:%20user%2042%26x%0D%0AApp%20Version:%201.2.3%20beta%20Build%207", mail, StringComparison.Ordinal);
        Assert.Contains("%0D%0ADevice%20Model:%20Pixel%209%20Pro%20%26%20Co%20%231%3F", mail, StringComparison.Ordinal);
        // A line feed inside a fact becomes %0A alone, while the breaks between facts are %0D%0A,
        // so the two remain distinguishable. The equals sign becomes %3D and the brackets %28 and
        // %29.
        Assert.Contains("%0D%0AOS:%20Linux%206.1%20%28x86_64%29%0Aextra%3D1", mail, StringComparison.Ordinal);
        Assert.Contains("%0D%0AMemory:%208192%0D%0AScreen%20Resolution:%201080%20x%202160", mail, StringComparison.Ordinal);
        // Only the part after the contact prefix is checked for raw characters, since that is
        // where the variable facts go.
        string body = mail[GameModel.CUSTOMER_SERVICE_CONTACT.Length..];
        Assert.DoesNotContain(body, c => c is ' ' or '&' or '?' or '#' or '\n');

        TapLink(content, mail);
        Assert.Equal([mail], Opened.Opened);
    }

    [Fact]
    public void Its_links_open_the_shipped_policies_and_a_tap_beside_every_link_does_nothing()
    {
        var (_, content) = Open();
        string privacy = AboutWindowDisplay.ResourceUrl(AboutWindowDisplay.PRIVACY_POLICY_FILE);
        Assert.True(File.Exists(new Uri(privacy).LocalPath));
        Assert.True(File.Exists(new Uri(AboutWindowDisplay.ResourceUrl(AboutWindowDisplay.TERMS_OF_SERVICE_FILE)).LocalPath));

        // Sounds are compared with this baseline, because opening the window may already have
        // played some.
        int sounds = _rig.SoundsPlayed.Count();
        var credits = content.Layout.LinkRegions.First(r => r.Link.StartsWith("https://creativecommons", StringComparison.Ordinal));

        // Beside the text: right of the credits' link, at the label's far right edge.
        Vector2 beside = new(content.WorldRect.Right - 2, content.WorldRect.Position.Y + (credits.Rect.Center.Y * content.SceneObject.LossyScale.Y));
        // Confirms that the point misses the links; without this, the empty opener below could not
        // be put down to a tap beside them.
        Assert.Null(content.LinkAt(beside));
        _rig.Headless.Click(content.SceneObject.GetComponentInParent<UIRoot>()!.UIToScreen(beside));
        Assert.Empty(Opened.Opened);
        Assert.Equal(sounds, _rig.SoundsPlayed.Count());

        TapLink(content, privacy);
        Assert.Equal([privacy], Opened.Opened);
        // The tap beside the links added no sound and the tap on the link added exactly one.
        Assert.Equal(sounds + 1, _rig.SoundsPlayed.Count());
    }
}
