/*
 * Checks RaylibAudio.HasSoundSystem against a temporary folder that stands in for the device and
 * runtime folders. Files are added step by step, so each assertion depends on what the earlier
 * ones left there.
 */
using System.Net.Sockets;

namespace Quillmere.Engine.Raylib.Tests;

public class RaylibAudioTests
{
    [Fact]
    public void Looks_for_a_sound_card_or_a_sound_server_before_opening_the_device()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string root = Directory.CreateTempSubdirectory("quillmere-audio-").FullName;
        try
        {
            string snd = Directory.CreateDirectory(Path.Combine(root, "snd")).FullName;
            string runtime = Directory.CreateDirectory(Path.Combine(root, "run")).FullName;
            Assert.False(RaylibAudio.HasSoundSystem(snd, runtime, ""));
            // A device folder that does not exist must give false, not an exception.
            Assert.False(RaylibAudio.HasSoundSystem(Path.Combine(root, "none"), "", ""));

            // A control device alone is not something that plays.
            File.WriteAllText(Path.Combine(snd, "controlC0"), "");
            Assert.False(RaylibAudio.HasSoundSystem(snd, runtime, ""));

            File.WriteAllText(Path.Combine(snd, "pcmC0D0p"), "");
            Assert.True(RaylibAudio.HasSoundSystem(snd, runtime, ""));

            // A server address is enough by itself, without a device or a runtime folder.
            Assert.True(RaylibAudio.HasSoundSystem(Path.Combine(root, "none"), "", "tcp:soundhost"));

            // Bind creates the socket's file, but nothing listens on it, so the check has to
            // succeed without a connection being accepted.
            using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            server.Bind(new UnixDomainSocketEndPoint(Path.Combine(runtime, "pipewire-0")));
            Assert.True(RaylibAudio.HasSoundSystem(Path.Combine(root, "none"), runtime, ""));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
