/*
 * Checks a sound pool against a recording audio double. Loading preloads a path and hands back an
 * id, playing an id starts a stream, and at most maxStreams of them sound at once. Each test
 * builds its own pool over the double, whose recorded lists are the evidence.
 */
using Quillmere.Engine.Audio;
using Quillmere.Engine.Platform;
using Quillmere.Testing;

namespace Quillmere.Engine.Tests.Audio;

public sealed class SoundPoolTests
{
    private readonly RecordingAudio _audio = new();

    [Fact]
    public void Loading_preloads_in_order_and_a_third_sound_on_two_streams_stops_the_oldest()
    {
        var pool = new SoundPool(_audio, maxStreams: 2);
        int click = pool.Load("Sounds/click.wav");
        int key = pool.Load("Sounds/key.wav");
        Assert.Equal((1, 2), (click, key));
        Assert.Equal(["Sounds/click.wav", "Sounds/key.wav"], _audio.Preloaded);

        var first = pool.Play(click, 0.7f);
        var second = pool.Play(key, 0.7f);
        var third = pool.Play(click, 0.7f);
        // Both streams are busy when the third sound starts, so the first is stopped and the pool
        // keeps the other two, older one first.
        Assert.False(_audio.IsPlaying(first));
        Assert.Equal([second, third], pool.Streams);
        Assert.All(_audio.Played, s => Assert.Equal(0.7f, s.Volume));

        // Streams that ended free themselves: nothing more is stopped.
        _audio.EndOneShots();
        pool.Play(key, 0.7f);
        pool.Play(key, 0.7f);
        Assert.Equal(1, _audio.Played.Count(s => s.WasStopped));
    }

    [Fact]
    public void An_unknown_id_or_a_missing_file_plays_nothing()
    {
        _audio.Missing.Add("Sounds/gone.wav");
        var pool = new SoundPool(_audio, maxStreams: 2);
        int gone = pool.Load("Sounds/gone.wav");
        Assert.True(pool.Play(gone, 1).IsNone);
        // The single load above took id 1, so neither 0 nor 7 belongs to a sound.
        Assert.True(pool.Play(0, 1).IsNone);
        Assert.True(pool.Play(7, 1).IsNone);
        Assert.Empty(_audio.Played);
    }
}
