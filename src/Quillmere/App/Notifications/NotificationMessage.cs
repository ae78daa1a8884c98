namespace Managers;

/// <summary>A reminder's title and body; "#" in either stands for the streak length.</summary>
public sealed record NotificationMessage(string Title, string Body);
