using Quillmere.Engine.Rendering;

namespace Crossword.Solving;

/// <summary>The tall phone: the phone stack and the header band above its grid.</summary>
public readonly record struct TallPhoneLayout(PhoneLayout Stack, RectF Header);
