using Quillmere.Engine.Rendering;

namespace Crossword.Solving;

/// <summary>The landscape layouts: the phone stack in a left column (without a keyboard in the hardware-keyboard one) and the clue list docked on the right.</summary>
public readonly record struct LandscapeLayout(PhoneLayout Column, RectF ClueList);
