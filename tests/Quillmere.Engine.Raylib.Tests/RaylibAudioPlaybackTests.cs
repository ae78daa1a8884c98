/*
 * Plays generated WAV data through a real RaylibAudio and checks the playback handles it returns.
 * The constructor sets up the null device, then opens the audio over in-memory resources; each
 * test starts sounds, asks IsPlaying and NeedsFrames, and stops them. Tests that wait for a sound
 * go through SpinUntil, which calls Update as a frame loop would.
 */
using System.Buffers.Binary;
using Quillmere.Engine.Platform;

namespace Quillmere.Engine.Raylib.Tests;

/// <summary>
/// Real playback through raylib on the null sound device: overlapping one-shots, stopping, looping. The null device
/// takes samples as fast as they come (a 2 s sound is done in tens of milliseconds), so sounds that must still be
/// playing when they are looked at are a minute long.
/// </summary>
public sealed class RaylibAudioPlaybackTests : IDisposable
{
    private readonly MemoryLogger _log = new();
    private readonly RaylibAudio? _audio;

    public RaylibAudioPlaybackTests()
    {
        // This must come before the device is opened, since the sound library finds the null
        // device through the environment. Where it cannot be set up, _audio stays null and each
        // test returns early, passing without having checked anything.
        if (!NullSoundDevice.Ensure())
        {
            return;
        }

        var resources = new MemoryResources().Add("Sounds/tick.wav", Tone(seconds: 0.05)).Add("Sounds/long.wav", Tone(seconds: 60));
        _audio = new RaylibAudio(resources, _log, openDevice: true);
    }

    public void Dispose() => _audio?.Dispose();

    [Fact]
    public void One_shots_of_one_file_overlap_stop_alone_and_end_by_themselves()
    {
        // Covers both a null _audio and a device that did not open.
        if (_audio is not { IsAvailable: true } audio)
        {
            return;
        }

        Assert.True(audio.Preload("Sounds/long.wav"));
        var first = audio.Play("Sounds/long.wav");
        var second = audio.Play("Sounds/long.wav", volume: 0.5f);
        Assert.True(audio.IsPlaying(first) && audio.IsPlaying(second));
        // One-shots do not ask for frames even while they play; the loop test shows that a loop
        // does.
        Assert.False(audio.NeedsFrames);

        audio.Stop(first);
        Assert.False(audio.IsPlaying(first));
        Assert.True(audio.IsPlaying(second));

        audio.Stop(second);
        var tick = audio.Play("Sounds/tick.wav");
        Assert.True(SpinUntil(audio, () => !audio.IsPlaying(tick)), "a 50 ms sound ends");
    }

    [Fact]
    public void A_loop_plays_past_its_length_until_stopped()
    {
        if (_audio is not { IsAvailable: true } audio)
        {
            return;
        }

        var loop = audio.Play("Sounds/tick.wav", volume: 0.65f, loop: true);
        Assert.True(audio.NeedsFrames);
        // The limit is the expected outcome here: 300 ms is six times the 50 ms clip, and the loop
        // must still be playing when it runs out.
        Assert.False(SpinUntil(audio, () => !audio.IsPlaying(loop), TimeSpan.FromMilliseconds(300)), "still playing after six lengths");

        audio.Stop(loop);
        Assert.False(audio.IsPlaying(loop));
        Assert.False(audio.NeedsFrames);
    }

    [Fact]
    public void A_missing_file_plays_nothing_and_is_logged()
    {
        if (_audio is not { IsAvailable: true } audio)
        {
            return;
        }

        Assert.True(audio.Play("Sounds/none.wav").IsNone);
        // A loop is asked for as well, so that both kinds of playback are shown to return None
        // instead of throwing.
        Assert.True(audio.Play("Sounds/none.wav", loop: true).IsNone);
        Assert.True(_log.Has(LogLevel.Warning, "Sounds/none.wav"));
        audio.Stop(AudioPlayback.None); // unknown playbacks are ignored
    }

    /// <summary>Updates the audio as frames would until the condition holds or the time is up.</summary>
    private static bool SpinUntil(RaylibAudio audio, Func<bool> condition, TimeSpan? limit = null)
    {
        var end = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(1));
        while (DateTime.UtcNow < end)
        {
            // Update runs before the condition is read, so each check sees the state a new frame
            // would.
            audio.Update();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(10);
        }

        // One last look, for a condition that came true during the final sleep.
        return condition();
    }

    /// <summary>A mono 16-bit WAV of a soft 440 Hz tone.</summary>
    private static byte[] Tone(double seconds)
    {
        const int rate = 22050;
        int samples = (int)(rate * seconds);
        // A 44-byte header, then two bytes a sample: 0.05 s gives 1102 samples and 2248 bytes.
        var bytes = new byte[44 + (samples * 2)];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes, hence 36 plus the data and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + (samples * 2));
        "WAVEfmt "u8.CopyTo(span[8..]);
        // The format chunk: 16 bytes long, PCM, one channel, then the sample rate, bytes per
        // second, bytes per sample frame and bits per sample. These must agree with the samples
        // written below.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples * 2);
        for (int i = 0; i < samples; i++)
        {
            short value = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / rate));
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (2 * i))..], value);
        }

        return bytes;
    }
}
