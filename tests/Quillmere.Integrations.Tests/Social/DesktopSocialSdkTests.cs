/*
 * Drives the desktop sign-in as a player would, with typed keys and clicks on a headless host, and
 * checks what is kept on disk afterwards. Start builds an SDK over the test's folder and LogIn
 * takes it through the dialog, so a second Start on that folder acts as the next run of the game.
 * Callbacks arrive while frames run, so the helpers step the host until a result is there.
 */
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Input;
using Quillmere.Engine.Platform;
using Quillmere.Engine.UI;
using Quillmere.Integrations.Social;

namespace Quillmere.Integrations.Tests.Social;

/// <summary>The social network on a desktop: its own sign-in dialog, the login kept between runs, ids from the e-mail.</summary>
public sealed class DesktopSocialSdkTests : IDisposable
{
    /// <summary>
    /// Three distinct arrays, so the picture test can tell by reference which one was chosen.
    /// </summary>
    private static readonly byte[][] Pictures = [[1, 2, 3], [4, 5, 6], [7, 8, 9]];

    private readonly string _folder = Directory.CreateTempSubdirectory("quillmere-social-").FullName;
    private readonly PlatformServices _services = PlatformServices.CreateInMemory(resources: new FolderResources(ShippedResources()));
    private readonly HeadlessHost _headless;
    private readonly UIRoot _root;

    public DesktopSocialSdkTests()
    {
        _headless = new HeadlessHost(_services);
        _root = UIRoot.Create(_headless.Host);
        _headless.Step();
    }

    public void Dispose()
    {
        // The host was built on the services, so it goes first, and the folder is deleted once
        // both are gone.
        _headless.Dispose();
        _services.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private DesktopSocialSdk Start()
    {
        var sdk = new DesktopSocialSdk(_folder, () => _root.SceneObject, () => Pictures);
        bool started = false;
        // The failure callback does nothing, so a failed start shows up only as started staying
        // false in the wait below.
        sdk.Init(() => started = true, _ => { });
        _headless.RunUntil(() => started);
        return sdk;
    }

    /// <summary>
    /// A null name means the dialog is cancelled with Escape. With a name, the e-mail must be given
    /// too.
    /// </summary>
    private SocialLoginResult LogIn(DesktopSocialSdk sdk, string? name, string? email)
    {
        SocialLoginResult? result = null;
        sdk.LogInWithReadPermissions(["public_profile", "email"], r => result = r);
        _headless.Step();
        var dialog = sdk.OpenDialog ?? throw new InvalidOperationException("No dialog");
        if (name is null)
        {
            _headless.PressKey(Key.Escape);
        }
        else
        {
            // Nothing is focused first, so this relies on the dialog opening with its name field
            // ready for typing. The e-mail field needs an explicit Focus.
            _headless.TypeText(name);
            _headless.Step();
            dialog.EmailField!.Focus();
            _headless.TypeText(email!);
            _headless.Step();
            // The button's centre is in UI coordinates and the host clicks in screen coordinates,
            // hence the conversion.
            _headless.Click(_root.UIToScreen(((Widget)dialog.SignInButton!.Target!).WorldRect.Center));
        }

        _headless.RunUntil(() => result is not null);
        // One more frame is run after the result before the dialog is checked to be gone.
        _headless.Step();
        Assert.Null(sdk.OpenDialog);
        return result!;
    }

    [Fact]
    public void A_sign_in_is_kept_owner_only_and_the_next_run_is_the_same_user()
    {
        var sdk = Start();
        Assert.False(sdk.IsLoggedIn);

        // The spaces and capitals are deliberate: the id must equal that of the plain lower-case
        // address, while the kept e-mail is trimmed but keeps its capitals.
        SocialLoginResult result = LogIn(sdk, "Pat", " Pat@Example.test ");

        Assert.True(result.IsLoggedIn);
        Assert.Equal(SocialUserId.FromEmail("pat@example.test"), result.AccessToken!.UserId);
        Assert.Equal(["public_profile", "email"], result.AccessToken.Permissions);
        string session = Path.Combine(_folder, DesktopSocialSdk.SessionFileName);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OwnerOnly.FileRights, File.GetUnixFileMode(session));
        }

        var next = Start();
        Assert.True(next.IsLoggedIn);
        Assert.Equal(result.AccessToken.UserId, next.CurrentAccessToken!.UserId);
        SocialGraphResult? me = null, email = null, picture = null;
        next.GraphRequest("me", r => me = r);
        next.GraphRequest("me?fields=email", r => email = r);
        next.GraphRequest("/me/picture?type=normal", r => picture = r);
        // The answers come through callbacks, so frames must run before the three variables are
        // read.
        _headless.RunFrames(2);
        Assert.Equal("Pat", me!.Values["name"]);
        Assert.Equal("Pat@Example.test", email!.Values["email"]);
        // The user id modulo the number of pictures gives the index: 100000000000001 leaves 2 and
        // would take the third. An id of 15 digits does not fit an int, so it is parsed as ulong.
        Assert.Same(Pictures[(int)(ulong.Parse(result.AccessToken.UserId, System.Globalization.CultureInfo.InvariantCulture) % 3)], picture!.Picture);

        next.LogOut();
        // Logging out must remove the file as well as the login in memory, or the next start would
        // sign the user in again.
        Assert.False(File.Exists(session));
        Assert.False(Start().IsLoggedIn);
    }

    [Fact]
    public void Escape_cancels_the_dialog_and_nothing_is_kept()
    {
        var sdk = Start();

        SocialLoginResult result = LogIn(sdk, null, null);

        Assert.True(result.Cancelled);
        Assert.False(sdk.IsLoggedIn);
        Assert.False(File.Exists(Path.Combine(_folder, DesktopSocialSdk.SessionFileName)));
    }

    [Fact]
    public void The_user_id_follows_the_address_alone()
    {
        string id = SocialUserId.FromEmail("pat@example.test");
        // Fifteen digits without a leading zero, so the id keeps its length when it is read as a
        // number.
        Assert.Matches("^[1-9][0-9]{14}$", id);
        Assert.Equal(id, SocialUserId.FromEmail("  PAT@example.TEST"));
        Assert.NotEqual(id, SocialUserId.FromEmail("sam@example.test"));
    }

    [Fact]
    public void A_damaged_kept_login_counts_as_none()
    {
        // JSON cut off in the middle, as a write that broke off would leave it. Starting must
        // still succeed, since Start waits for the success callback.
        File.WriteAllText(Path.Combine(_folder, DesktopSocialSdk.SessionFileName), "{\"userId\":");

        Assert.False(Start().IsLoggedIn);
    }

    private static string ShippedResources()
    {
        // Walks up from the test binaries to the first parent with the app's resources, so it does
        // not depend on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Quillmere", "Resources");
            // Requiring Atlases inside it rules out a Resources folder that lacks the game's
            // content.
            if (Directory.Exists(Path.Combine(candidate, "Atlases")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The app's Resources folder was not found above the test binaries");
    }
}
