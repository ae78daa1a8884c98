namespace Core.ConsoleCommands;

/// <summary>The body of one command: the typed arguments in, the reply out (empty when it answers later).</summary>
public delegate string ConsoleCommandCallback(string[] args);

/// <summary>A line for the console to show and the application log to keep.</summary>
public delegate void OnConsoleLog(string message);

/// <summary>
/// A line for the console window only; <paramref name="logText"/> is what the application log gets instead
/// (nothing when null), for lines that carry credentials or reply texts.
/// </summary>
public delegate void OnConsolePrivateLog(string windowText, string? logText);

/// <summary>Runs one typed command and answers its reply.</summary>
public delegate string OnConsoleExecute(string command, string[] args);

public delegate void OnCommandRegistered(TwickConsoleCommandAttribute command, ConsoleCommandCallback callback);
