using Morvek.Runner;
using Orrery.Mathematics;
using Orrery.SceneGraph;
using Terravale.Content;

namespace Terravale.Runner;

/// <summary>Swings the character's legs and arms while the run is on, and leans it into a swerve.</summary>
public sealed class RunnerStride : Behaviour
{
    public CharacterModel model = null!;
    public SwerveInputMovement swerve = null!;
    public RunnerRun run = null!;
    /// <summary>Strides per second.</summary>
    public float rate = 2.4f;
    /// <summary>Swing of a leg, in degrees.</summary>
    public float swing = 38f;

    float _phase;
    float _lean;

    protected override void Update()
    {
        bool running = run.State == RunnerRun.RunState.Running;
        float dt = Time.DeltaTime;
        _phase = running ? _phase + dt * rate * MathF.PI * 2f : MathX.MoveTowards(_phase % (MathF.PI * 2f), 0f, dt * 8f);
        float s = MathF.Sin(_phase) * swing * (running ? 1f : 0f);
        model.LegLeft.LocalRotation = MathX.Euler(s, 0, 0);
        model.LegRight.LocalRotation = MathX.Euler(-s, 0, 0);
        model.ArmLeft.LocalRotation = MathX.Euler(-s * 0.8f, 0, 0);
        model.ArmRight.LocalRotation = MathX.Euler(s * 0.8f, 0, 0);
        float target = dt > 0f ? Math.Clamp(-swerve.SideMove / dt * 2.5f, -18f, 18f) : 0f;
        _lean = MathX.MoveTowards(_lean, target, dt * 90f);
        model.Body.LocalRotation = MathX.Euler(running ? 8f : 0f, 0, _lean);
    }
}
