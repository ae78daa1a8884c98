using Quillmere.Engine.Rendering;

namespace Core.Platform.SDK.Avatars;

/// <summary>One avatar a player may pick: the name stored in the avatar stat and its picture.</summary>
public sealed record AccountAvatar(string Name, Texture? Sprite);
