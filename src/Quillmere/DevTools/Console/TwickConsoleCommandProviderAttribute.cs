namespace Core.ConsoleCommands;

/// <summary>Marks a class whose methods declare console commands; it needs a public parameterless constructor.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class TwickConsoleCommandProviderAttribute : Attribute
{
}
