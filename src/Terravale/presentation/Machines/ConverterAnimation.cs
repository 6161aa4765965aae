using System.Numerics;
using Morvek.Sounds;
using Orrery.Audio;
using Orrery.Injection;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Orrery.Tweening;

namespace _Project.Scripts._Project.Generic;

/// <summary>The converter's machine: a drawer slides out for the input, the body hums and pulses while it works, a cover flips open for the output.</summary>
public class ConverterAnimation : MachineAnimationBase
{
    const float OpenDrawerZ = 0.3f;

    [Inject] SoundManager _soundManager = null!;
    public AudioClip? convertSound;
    public Transform root = null!;
    public Transform bottomDrawer = null!;
    public Transform topCover = null!;
    float _closedDrawerZ;

    public override void InputAnimation(Action? onComplete)
    {
        _closedDrawerZ = bottomDrawer.LocalPosition.Z;
        bottomDrawer.TweenLocalMoveZ(OpenDrawerZ, 0.5f).SetEase(Ease.OutBounce).OnComplete(onComplete);
    }

    public override void ProcessAnimation(Action? onComplete)
    {
        _soundManager.Spawn(convertSound, transform.Position, 0.75f, 1f);
        var restScale = root.LocalScale;
        bottomDrawer.TweenLocalMoveZ(_closedDrawerZ, 0.5f);
        // Out to 1.2 times and back, after the drawer has closed; 0.8 s after the call in all.
        root.TweenScale(restScale * 1.2f, 0.15f).SetEase(Ease.OutBounce).SetLoops(2, LoopType.Yoyo).SetDelay(0.5f).OnComplete(() =>
        {
            root.TweenScale(restScale, 0.15f);
            onComplete?.Invoke();
        });
    }

    public override void OutputAnimation(Action? onComplete)
    {
        topCover.TweenRotate(new Vector3(-135f, 0f, 0f), 0.35f).SetEase(Ease.OutBounce).OnComplete(onComplete);
        var cover = topCover;
        // The cover snaps shut 2 s after it began to open, without a tween.
        Host.Timers.After(2f, () =>
        {
            if (cover != null) cover.LocalRotation = MathX.Euler(0f, 0f, 0f);
        });
    }
}
