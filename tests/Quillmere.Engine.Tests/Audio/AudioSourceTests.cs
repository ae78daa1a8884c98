/*
 * Drives an AudioSource inside a headless host and reads the results from a RecordingAudio, which
 * keeps what was played and how it ended. Calls on the source reach the recorder through the
 * platform services, so the tests can compare volumes, stops and update counts without a sound
 * device. The constructor builds a fresh set for each test, and Dispose takes it down.
 */
using Quillmere.Engine.Audio;
using Quillmere.Engine.Hosting;
using Quillmere.Engine.Platform;
using Quillmere.Testing;

namespace Quillmere.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly RecordingAudio _audio = new();
    private readonly PlatformServices _services;
    private readonly HeadlessHost _headless;
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _services = PlatformServices.CreateInMemory(audio: _audio);
        _headless = new HeadlessHost(_services);
        _source = _headless.Host.CreateObject("Speaker").AddComponent(new AudioSource());
        _headless.Step();
    }

    /// <summary>
    /// The host goes before the services it was built on.
    /// </summary>
    public void Dispose()
    {
        _headless.Dispose();
        _services.Dispose();
    }

    [Fact]
    public void One_shots_follow_the_source_volume_while_they_play_and_stop_ends_them_all()
    {
        _source.Volume = 0.5f;
        _source.PlayOneShot("Sounds/a.wav");
        _source.PlayOneShot("Sounds/b.wav", volumeScale: 0.5f);
        // Each one-shot plays at the source volume times its own scale: 0.5 × 1 and 0.5 × 0.5.
        Assert.Equal([0.5f, 0.25f], _audio.Played.Select(s => s.Volume));
        Assert.True(_source.IsPlaying);

        _source.Volume = 0; // muted, still running
        Assert.Equal([0f, 0f], _audio.Playing.Select(s => s.Volume));
        // A one-shot started while muted is still played, at volume 0, instead of being skipped.
        _source.PlayOneShot("Sounds/c.wav");
        Assert.Equal(0f, _audio.Played[2].Volume);

        _source.Stop();
        Assert.Empty(_audio.Playing);
        Assert.True(_audio.Played.All(s => s.WasStopped));
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Stop_leaves_what_other_sources_play_and_an_ended_one_shot_is_not_stopped_again()
    {
        var other = _headless.Host.CreateObject("Other").AddComponent(new AudioSource());
        _source.PlayOneShot("Sounds/a.wav");
        // Ends a.wav before Stop is called, so the list below can tell ended from stopped; c.wav
        // carries neither mark because it belongs to the other source.
        _audio.EndOneShots();
        _source.PlayOneShot("Sounds/b.wav");
        other.PlayOneShot("Sounds/c.wav");

        _source.Stop();
        Assert.Equal(["Sounds/a.wav at 1 (ended)", "Sounds/b.wav at 1 (stopped)", "Sounds/c.wav at 1"], _audio.Played.Select(s => s.ToString()));
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_keeps_frames_coming_and_the_host_updates_the_audio_each_frame()
    {
        _source.Clip = "Sounds/music.wav";
        _source.Loop = true;
        _source.Volume = 0.65f;
        _source.Play();
        Assert.True(_headless.Host.NeedsFrame);

        // Taken as a baseline because the step in the constructor may already have updated the
        // audio; three frames must then add exactly three.
        int updates = _audio.Updates;
        _headless.RunFrames(3);
        Assert.Equal(updates + 3, _audio.Updates);
        // Ending the one-shots must leave the loop running.
        _audio.EndOneShots();
        Assert.True(_source.IsPlaying);

        // Playing again restarts the clip: the old playback ends, one loop plays.
        _source.Play();
        Assert.Single(_audio.Playing);

        // Deactivating the object has to silence the loop without a call to Stop, and the need for
        // frames ends with it.
        _source.SceneObject.SetActive(false);
        Assert.Empty(_audio.Playing);
        Assert.False(_audio.NeedsFrames);
    }

    [Fact]
    public void Without_a_sound_device_nothing_is_kept_as_playing()
    {
        // Turned off after the source was set up, so availability has to be respected at the time
        // of playing, for one-shots and clips alike.
        _audio.IsAvailable = false;
        _source.PlayOneShot("Sounds/a.wav");
        _source.Clip = "Sounds/a.wav";
        _source.Play();
        Assert.False(_source.IsPlaying);
        Assert.Empty(_audio.Played);
    }
}
