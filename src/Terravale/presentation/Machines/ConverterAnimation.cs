using System.Numerics;
using Morvek.Sounds;
using Orrery.Audio;
using Orrery.Injection;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Orrery.Timing;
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
        var step = _freeSteps.Count > 0 ? _freeSteps.Pop() : new ProcessStep(this);
        step.restScale = root.LocalScale;
        step.onComplete = onComplete;
        bottomDrawer.TweenLocalMoveZ(_closedDrawerZ, 0.5f);
        // Out to 1.2 times and back, after the drawer has closed; 0.8 s after the call in all.
        root.TweenScale(step.restScale * 1.2f, 0.15f).SetEase(Ease.OutBounce).SetLoops(2, LoopType.Yoyo).SetDelay(0.5f).OnComplete(step.Ended);
    }

    public override void OutputAnimation(Action? onComplete)
    {
        topCover.TweenRotate(new Vector3(-135f, 0f, 0f), 0.35f).SetEase(Ease.OutBounce).OnComplete(onComplete);
        // The cover snaps shut 2 s after it began to open, without a tween; each opening keeps its own snap,
        // on a timer reused once it has gone off.
        for (int i = 0; i < _coverTimers.Count; i++)
        {
            if (!_coverTimers[i].IsCancelled) continue;
            Host.Timers.Restart(_coverTimers[i], 2f);
            return;
        }
        _coverTimers.Add(Host.Timers.After(2f, _shutCover));
    }

    readonly Stack<ProcessStep> _freeSteps = new();
    readonly List<TimerHandle> _coverTimers = new();
    readonly Action _shutCover;

    public ConverterAnimation() => _shutCover = ShutCover;

    void ShutCover()
    {
        if (topCover != null) topCover.LocalRotation = MathX.Euler(0f, 0f, 0f);
    }

    /// <summary>One processing call waiting for its pulse to end, with the scale it goes back to; reused.</summary>
    sealed class ProcessStep
    {
        readonly ConverterAnimation machine;
        public Vector3 restScale;
        public Action? onComplete;

        public ProcessStep(ConverterAnimation machine)
        {
            this.machine = machine;
            Ended = End;
        }

        public Action Ended { get; }

        void End()
        {
            var (scale, callback) = (restScale, onComplete);
            onComplete = null;
            machine._freeSteps.Push(this);
            machine.root.TweenScale(scale, 0.15f);
            callback?.Invoke();
        }
    }
}
