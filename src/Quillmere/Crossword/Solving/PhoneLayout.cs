using Quillmere.Engine.Rendering;

namespace Crossword.Solving;

/// <summary>The four pieces of the phone portrait layout, from the bottom of the screen up.</summary>
public readonly record struct PhoneLayout(RectF MenuBar, RectF Keyboard, RectF ClueBar, RectF Grid);
