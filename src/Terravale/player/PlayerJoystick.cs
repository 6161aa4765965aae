using System.Numerics;
using Orrery.Input;
using Orrery.SceneGraph;
using Orrery.UI;

namespace Terravale.Player;

/// <summary>
/// The thumb-stick drawn under the finger on an overlay canvas: the base jumps to the touch-down point with the knob
/// in its middle, and the knob follows the finger inside a circle, so it stays in the base's ring and points the way
/// the character walks. Purely visual; the move direction comes from <see cref="PlayerInput"/>.
/// </summary>
public class PlayerJoystick : Behaviour
{
    public CanvasGroup canvasGroup = null!;
    /// <summary>Largest offset of the knob from the base's centre, in anchored-position units.</summary>
    public float joystickBoundary = 100f;
    public RectTransform anchorRect = null!;

    InputModule? _input;

    protected override void Start() => canvasGroup.Alpha = 0f;

    protected override void Update()
    {
        var input = _input ??= Host.GetModule<InputModule>();
        if (input.GetPointerDown())
        {
            canvasGroup.Alpha = 1f;
            // On an overlay canvas an element's world position is its screen position in pixels.
            transform.Position = input.PointerPosition;
            // Under the finger from the first frame: left at the last drag's offset, it flashed off to one side.
            anchorRect.AnchoredPosition = Vector2.Zero;
        }
        else if (input.GetPointer())
        {
            anchorRect.transform.Position = input.PointerPosition;
            // A circle, not a square: clamped axis by axis, a slanted drag put the knob out over the ring's edge,
            // pointing off the way the character walks.
            var p = anchorRect.AnchoredPosition;
            float length = p.Length();
            if (length > joystickBoundary) anchorRect.AnchoredPosition = p * (joystickBoundary / length);
        }
        else if (input.GetPointerUp())
        {
            canvasGroup.Alpha = 0f;
        }
    }
}
