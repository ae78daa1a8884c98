/*
 * Runs the service from command line to exit code. RunAsync parses the options, reads the optional
 * word list and the keys from the environment, starts the host, announces its address and then
 * waits until it is told to stop. Refusals on the way go through Refuse, which prints the reason
 * and the usage and gives the exit code. In attached mode a watcher thread shares a cancellation
 * source with the wait, so the end of standard input stops the service just as the caller's token
 * does.
 */
using Microsoft.Data.Sqlite;

namespace Quillmere.LocalServices;

/// <summary>The stand-alone program: exit 0 after a clean shutdown, 2 when the command line or the start-up is refused.</summary>
internal static class ServiceProgram
{
    public const int ExitRefused = 2;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter errors, CancellationToken cancellationToken = default)
    {
        if (ServiceCommandLine.Parse(args, out var error) is not { } line)
        {
            return Refuse(errors, error);
        }

        if (line.ShowHelp)
        {
            await output.WriteLineAsync(ServiceCommandLine.Usage).ConfigureAwait(false);
            return 0;
        }

        var platform = new Platform.PlatformOptions();
        if (line.ProfanityWordsFile is { } wordsFile)
        {
            // Read before the host starts, so an unreadable list is refused before the database is
            // opened.
            try
            {
                platform = platform with { ProfanityWords = ServiceCommandLine.ReadWordList(wordsFile) };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Refuse(errors, "The profanity word list cannot be read: " + e.Message);
            }
        }

        // A variable that is set but empty counts as unset: the API key then falls back to the
        // default and the mailing list key to null.
        var apiKey = Environment.GetEnvironmentVariable(LocalServicesCommand.ApiKeyVariable);
        var mailingListKey = Environment.GetEnvironmentVariable(LocalServicesCommand.MailingListKeyVariable);
        var data = line.DataFolder ?? ServiceCommandLine.DefaultDataFolder();
        // Declared outside the try so that only failures of the start become a refusal; an
        // exception from the running service passes on to the caller.
        LocalServicesHost host;
        try
        {
            host = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                DataFolder = data,
                Port = line.Port,
                ContentFolder = line.ContentFolder,
                EnableTestControls = line.EnableTestControls,
                ServeAnnouncements = line.ServeAnnouncements,
                Platform = platform,
                ApiKey = string.IsNullOrEmpty(apiKey) ? LocalServicesOptions.DefaultApiKey : apiKey,
                MailingListApiKey = string.IsNullOrEmpty(mailingListKey) ? null : mailingListKey,
                Logger = line.Attached ? new Hosting.NoticeLines(errors) : null,
            }, cancellationToken).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            return Refuse(errors, "The content cannot be served: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            // Kestrel's message for a taken port names the address and says it is in use.
            return Refuse(errors, "The service cannot start: " + e.Message);
        }

        // Created before the host's block and so disposed after it, which keeps the token valid
        // for the whole wait and shutdown.
        using var parentGone = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        await using (host.ConfigureAwait(false))
        {
            // Written only once StartAsync has returned, and flushed so that a program reading it
            // through a pipe is not left waiting on a buffer.
            await output.WriteLineAsync(LocalServicesCommand.ReadyPrefix + host.BaseUrl + " (data: " + data + ")").ConfigureAwait(false);
            await output.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (line.Attached)
            {
                StopWhenInputCloses(parentGone);
            }

            await host.WaitForShutdownAsync(parentGone.Token).ConfigureAwait(false);
        }

        return 0;
    }

    /// <summary>
    /// The parent never writes; the pipe closes when it stops us or when it dies however it dies, so the service
    /// never outlives it. A blocked read on a thread of its own costs no wake-ups.
    /// </summary>
    private static void StopWhenInputCloses(CancellationTokenSource stop)
    {
        var watcher = new Thread(() =>
        {
            using var input = Console.OpenStandardInput();
            var buffer = new byte[256];
            try
            {
                // Whatever arrives is thrown away. Read gives 0 at the end of the input, which
                // ends the loop; a broken pipe that throws leads to the same stop.
                while (input.Read(buffer) > 0)
                {
                }
            }
            catch (IOException)
            {
            }

            try
            {
                stop.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The service had already stopped on its own.
            }
        })
        {
            // A background thread does not keep the process alive, so a read that is still blocked
            // cannot hold up the exit.
            IsBackground = true,
            Name = "Parent watch",
        };
        watcher.Start();
    }

    /// <summary>
    /// Serves bad arguments and failed starts alike: the reason comes first, the usage after it.
    /// </summary>
    private static int Refuse(TextWriter errors, string message)
    {
        errors.WriteLine(message);
        errors.WriteLine(ServiceCommandLine.Usage);
        errors.Flush();
        return ExitRefused;
    }
}
