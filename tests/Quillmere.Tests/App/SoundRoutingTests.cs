/*
 * Checks how sound tags are routed to two kinds of playback: a small pool for the frequent sounds
 * and a single audio source for the rest. A recording audio device keeps each sound with its path,
 * volume, loop flag and whether it was stopped, and the tests read those records after calling the
 * static service. The last tests cover the service before set-up, set-up with missing parts, and
 * the background music fade.
 */
using Components;
using Core.Hosting;
using Managers;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Testing;
using Quillmere.Tests.Support;

namespace Quillmere.Tests.App;

public sealed class SoundRoutingTests : IDisposable
{
    private readonly WindowsRig _rig = new();

    /// <summary>
    /// Drops whatever the rig's own start played, so that each test's records begin with its own
    /// sounds.
    /// </summary>
    public SoundRoutingTests() => _rig.Audio.Clear();

    public void Dispose() => _rig.Dispose();

    private RecordingAudio.Sound Last => _rig.Audio.Played[^1];

    [Theory]
    [InlineData(AudioService.SFX_CLICK_TAP_01, "click-tap-01", true)]
    [InlineData(AudioService.SFX_CLICK_TAP_02, "click-tap-02", true)]
    [InlineData(AudioService.SFX_KEYBOARD, "keyboard", true)]
    [InlineData(AudioService.SFX_CLUE, "clue", true)]
    [InlineData(AudioService.SFX_Swipe_CLIP, "swipe-whoosh", true)]
    [InlineData(AudioService.SFX_BEEP_01, "beep-01", false)]
    [InlineData(AudioService.SFX_SOLVING_MENU_ERROR, "menu-error", false)]
    [InlineData(AudioService.SFX_SOLVING_SUCCESS, "solving-success", false)]
    [InlineData(AudioService.SFX_POP, "pop", false)]
    [InlineData(AudioService.SFX_EARN, "earn", false)]
    [InlineData(AudioService.SFX_COIN_REWARD_CLIP, "coin-reward", false)]
    public void Each_tag_plays_its_shipped_clip_the_frequent_ones_from_the_pool_at_0_7_the_others_on_the_source(string tag, string file, bool pooled)
    {
        // Membership in this table decides the route: a tag found there goes to the pool, the
        // others to the source.
        Assert.Equal(pooled, AudioService.AndroidFileIds.ContainsKey(tag));
        Assert.True(_rig.Services.Resources.Exists(_rig.Sound.ClipFor(tag)!), "the clip ships with the app");

        AudioService.PlayAudio(tag);
        Assert.Equal(file, Path.GetFileNameWithoutExtension(Last.Path));
        Assert.Equal(pooled ? 0.7f : 1f, Last.Volume);

        // Sound off: pool sounds are skipped, the source's play silently.
        _rig.Audio.Clear();
        AudioService.SetSoundState(false);
        AudioService.PlayAudio(tag);
        // The routes differ when sound is off. The pool records nothing at all, while the source
        // still starts its clip, at volume 0.
        Assert.Equal(pooled ? [] : [0f], _rig.Audio.Played.Select(s => s.Volume));
    }

    [Fact]
    public void The_pool_sounds_are_loaded_first_in_order_and_at_most_two_of_them_overlap()
    {
        Assert.Equal(
            ["click-tap-01", "click-tap-02", "keyboard", "clue", "swipe-whoosh"],
            _rig.Audio.Preloaded.Select(Path.GetFileNameWithoutExtension));

        AudioService.PlayAudio(AudioService.SFX_KEYBOARD);
        AudioService.PlayAudio(AudioService.SFX_KEYBOARD);
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        // Three sounds were started but the pool holds two, so the third stops the oldest, the
        // first keyboard sound.
        Assert.Equal(2, _rig.Audio.Playing.Count());
        Assert.True(_rig.Audio.Played[0].WasStopped);
    }

    /// <summary>
    /// One sound is started on each route before the stop; the click left playing shows that
    /// StopAudio reaches only the source.
    /// </summary>
    [Fact]
    public void Stop_ends_what_the_source_plays_and_leaves_the_pool_s_sounds()
    {
        AudioService.PlayAudio(AudioService.SFX_SOLVING_SUCCESS);
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        AudioService.StopAudio();
        Assert.Equal(["click-tap-01"], _rig.Audio.Playing.Select(s => Path.GetFileNameWithoutExtension(s.Path)));
    }

    [Fact]
    public void An_unknown_tag_plays_nothing()
    {
        AudioService.PlayAudio("sfxNoSuchSound");
        AudioService.PlayAudio("");
        Assert.Empty(_rig.Audio.Played);
    }

    [Fact]
    public void Before_set_up_every_call_is_ignored_silently_but_setting_the_state_logs()
    {
        // A run whose shell has not set the sounds up yet, logging where the rig's does.
        using var fresh = new AppRun("before set-up");
        using var entered = fresh.Enter();
        // The new run has no services until they are attached; sharing the rig's lets anything
        // logged or played in it show up in the rig's records.
        using var attached = HostServices.Attach(_rig.Services);
        _rig.Log.Clear();
        AudioService.PlayAudio(AudioService.SFX_CLICK_TAP_01);
        AudioService.PlayAudio(AudioService.SFX_POP);
        AudioService.StopAudio();
        Assert.False(AudioService.IsSoundEnabled);
        Assert.Empty(_rig.Audio.Played);
        Assert.Empty(_rig.Log.Entries);

        AudioService.SetSoundState(true);
        // Changing the state needs a source to act on, so unlike the calls above it reports the
        // missing one as an error.
        Assert.Equal(["AudioManager - SetSoundState() - No AudioSource Found"], _rig.Errors);
    }

    [Fact]
    public void Setting_up_without_a_source_or_a_control_logs_each_missing_part()
    {
        // This replaces the set-up the rig has already done, so later source sounds have nothing
        // to play on.
        AudioService.Setup(null, null);
        Assert.Equal(["AudioManager - No AudioSource Found", "AudioManager - No AudioControl Found"], _rig.Errors);
        AudioService.PlayAudio(AudioService.SFX_POP);
        Assert.Empty(_rig.Audio.Played);
    }

    [Fact]
    public void Background_music_loops_and_fades_to_its_target_on_the_host_clock()
    {
        var music = _rig.Base.CreateChild("Music");
        music.AddComponent(new Quillmere.Engine.Audio.AudioSource { Clip = "Sounds/beep-01.wav", Volume = 0 });
        var control = music.AddComponent(new BackgroundMusicControl());
        _rig.Headless.Step();
        Assert.True(Last.Loop);

        BackgroundMusicControl.FadeIn();
        // The volume climbs from 0 by about 0.1 a second of host time, giving 0.3 after three
        // seconds. Five more would pass 0.65, so the second check shows that the fade stops at its
        // target.
        _rig.Advance(3);
        Assert.Equal(0.3f, control.AudioSource!.Volume, 2);
        Assert.Equal(0.3f, Last.Volume, 2);
        _rig.Advance(5);
        Assert.Equal(0.65f, control.AudioSource.Volume, 3);

        BackgroundMusicControl.VolumeOff();
        // The request is static and is carried out by the component in its next frame, so the
        // volume changes only after this step.
        _rig.Headless.Step();
        Assert.Equal(0f, Last.Volume);
        BackgroundMusicControl.ResetRequests();
    }
}
