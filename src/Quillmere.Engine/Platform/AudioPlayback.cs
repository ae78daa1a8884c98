namespace Quillmere.Engine.Platform;

/// <summary>One sound started by <see cref="IAudio.Play"/>, for stopping it or changing its volume. The default is no sound.</summary>
public readonly record struct AudioPlayback(int Id)
{
    public static readonly AudioPlayback None;

    public bool IsNone => Id == 0;
}
