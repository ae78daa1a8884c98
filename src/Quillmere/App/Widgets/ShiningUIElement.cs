using Quillmere.Engine;
using Quillmere.Engine.UI.Images;

namespace Components.Widgets;

/// <summary>
/// Switches the sweeping shine of a sprite (the pass button and badge use it to catch the eye). The kit has no
/// shader materials: the shine is the sprite's own <see cref="Sprite.Shine"/> band, and <see cref="ACTIVE"/> keeps
/// the name of the switch the templates know.
/// </summary>
public sealed class ShiningUIElement : Component
{
    public const string ACTIVE = "_Active";

    /// <summary>The sprite that shines; the sprite on this object when none is set.</summary>
    public Sprite? mySprite { get; set; }

    protected override void Awake() => mySprite ??= SceneObject.GetComponent<Sprite>();

    /// <summary>Turns the shine on or off; without a sprite it does nothing.</summary>
    public void EnableShine(bool shouldEnable)
    {
        if (mySprite is not null)
        {
            mySprite.Shine = shouldEnable;
        }
    }
}
