namespace Quillmere.LocalServices;

/// <summary>
/// What a program that runs the stand-alone service as its child needs to know of it. Constants only: using them
/// compiles their values into the caller, so the caller never loads this assembly or the web stack.
/// </summary>
public static class LocalServicesCommand
{
    /// <summary>The program's file beside the caller's, run by the .NET host.</summary>
    public const string ProgramFile = "Quillmere.LocalServices.dll";

    /// <summary>Notices one a line on standard error; stop when standard input closes (the parent has gone).</summary>
    public const string AttachedOption = "--attached";

    public const string NoAnnouncementsOption = "--no-announcements";

    public const string TestControlsOption = "--enable-test-controls";

    /// <summary>The start of the line on standard output that says the service listens; the root address follows it.</summary>
    public const string ReadyPrefix = "Quillmere local services at ";

    public const string ApiKeyVariable = "QUILLMERE_API_KEY";

    public const string MailingListKeyVariable = "QUILLMERE_NEWSLETTER_KEY";

    /// <summary>The level words that start an attached service's notice lines ("warning: the database ...").</summary>
    public const string InfoLevel = "info";

    public const string WarningLevel = "warning";

    public const string ErrorLevel = "error";
}
