using System.Numerics;
using Orrery.Input;
using Orrery.SceneGraph;
using Orrery.UI;

namespace Terravale.Player;

/// <summary>
/// The thumb-stick drawn under the finger on an overlay canvas: the base jumps to the touch-down point and
/// the knob follows the finger inside a square. Purely visual; the move direction comes from <see cref="PlayerInput"/>.
/// </summary>
public class PlayerJoystick : Behaviour
{
    public CanvasGroup canvasGroup = null!;
    /// <summary>Largest offset of the knob from the base on each axis, in anchored-position units.</summary>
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
        }
        else if (input.GetPointer())
        {
            anchorRect.transform.Position = input.PointerPosition;
            var p = anchorRect.AnchoredPosition;
            anchorRect.AnchoredPosition = new Vector2(
                Math.Clamp(p.X, -joystickBoundary, joystickBoundary),
                Math.Clamp(p.Y, -joystickBoundary, joystickBoundary));
        }
        else if (input.GetPointerUp())
        {
            canvasGroup.Alpha = 0f;
        }
    }
}
