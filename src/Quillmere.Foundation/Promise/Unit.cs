namespace Core.Platform.SDK;

/// <summary>The value of a promise that carries none.</summary>
public readonly struct Unit : IEquatable<Unit>
{
    public bool Equals(Unit other) => true;

    public override bool Equals(object? obj) => obj is Unit;

    public override int GetHashCode() => 0;

    public static bool operator ==(Unit left, Unit right) => true;

    public static bool operator !=(Unit left, Unit right) => false;
}
