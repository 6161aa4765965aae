/*
 * Raises a label, fades it and keeps it turned to the camera, then switches it off and reports
 * back. InitFloating starts the two tweens and returns, while Update aligns the moving part first
 * and then the billboard, which reads the moving part's up. The end of the rise, not of the fade,
 * leads to FinishFloating.
 */
using System.Numerics;
using Orrery.Mathematics;
using Orrery.Rendering;
using Orrery.SceneGraph;
using Orrery.Tweening;
using Orrery.UI;

namespace UI.Floating;

/// <summary>A world-space label that rises and fades away while it keeps facing the camera.</summary>
public class FloatingItem : Behaviour
{
    public CanvasGroup targetCanvas = null!;
    public Transform movingPart = null!;
    public Transform billboard = null!;
    protected Camera? _targetCamera;
    protected Quaternion _targetCameraRotation = Quaternion.Identity;

    Action? onFloatingComplete;
    readonly Action finishFloating;
    readonly Func<float> readAlpha;
    readonly Action<float> writeAlpha;

    public FloatingItem()
    {
        finishFloating = FinishFloating;
        readAlpha = () => targetCanvas.Alpha;
        writeAlpha = a => targetCanvas.Alpha = a;
    }

    protected override void Update()
    {
        HandleAlignment();
        HandleBillboard();
    }

    protected virtual void HandleAlignment()
    {
        movingPart.Up = transform.Up;
    }

    protected virtual void HandleBillboard()
    {
        if (_targetCamera == null) return;
        var r = _targetCamera.transform.Rotation;
        _targetCameraRotation = r;
        // With the billboard at the moving part this is just the camera's forward; a billboard
        // shifted away from it turns towards a point ahead of the moving part instead.
        var look = movingPart.Position + Vector3.Transform(MathX.Forward, r) - billboard.Position;
        if (look == Vector3.Zero) return;
        billboard.Rotation = MathX.LookRotation(look, Vector3.Transform(movingPart.Up, r));
    }

    /// <summary>Starts the rise (2 units over <paramref name="time"/>) and the fade over the second half of it; <paramref name="onComplete"/> runs when the label is done.</summary>
    public void InitFloating(Vector3 startPos, float time, Action? onComplete)
    {
        gameObject.SetActive(true);
        _targetCamera = Camera.Main;
        transform.Position = startPos;
        targetCanvas.Alpha = 1f;
        onFloatingComplete = onComplete;
        // For a time of 1 the fade waits 0.5 s and lasts 0.5 s, ending with the rise.
        Tweens.To(readAlpha, writeAlpha, 0f, time * 0.5f, targetCanvas).SetDelay(time * 0.5f);
        transform.TweenLocalMoveY(transform.LocalPosition.Y + 2f, time).OnComplete(finishFloating);
    }

    protected virtual void EndFloating()
    {
        gameObject.SetActive(false);
    }

    void FinishFloating()
    {
        // The field is emptied before the call because the callback may start this label again and
        // store a new one, which clearing afterwards would drop.
        var callback = onFloatingComplete;
        onFloatingComplete = null;
        EndFloating();
        callback?.Invoke();
    }
}
