/*
 * Moves the character along a circle around Center and poses its limbs from sine waves. Each
 * Update first handles the Space key, which works even without a Model, then advances the angle
 * and sets position, facing and pose from it and the clock.
 */
using System.Numerics;
using Orrery.Cameras;
using Orrery.Input;
using Orrery.Mathematics;
using Orrery.SceneGraph;

namespace Terravale.Content;

/// <summary>Walks the showcase character round a loop with swinging arms and legs, so the first screen is alive.</summary>
public sealed class ShowcaseWalker : Behaviour
{
    public CharacterModel? Model { get; set; }
    /// <summary>Space switches it between the near and the far view.</summary>
    public CameraRig? Rig { get; set; }
    public Vector3 Center { get; set; }
    /// <summary>
    /// Must not be zero, since Update divides by it.
    /// </summary>
    public float Radius { get; set; } = 1.6f;
    public float Speed { get; set; } = 2.2f;
    float angle = 3.6f;

    protected override void Update()
    {
        if (Rig is not null && Host.GetModule<InputModule>().GetKeyDown(Key.Space)) Rig.FarView = !Rig.FarView;
        if (Model is null) return;
        float dt = Time.DeltaTime;
        angle += Speed / Radius * dt;
        var pos = Center + new Vector3(MathF.Cos(angle) * Radius, 0, MathF.Sin(angle) * Radius);
        // The circle's tangent at this angle, so the character faces where it is heading while
        // Speed is positive.
        var dir = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
        transform.SetPositionAndRotation(pos, MathX.LookRotation(dir));
        float t = Time.Time * 9f;
        float swing = MathF.Sin(t) * 35f;
        Model.LegLeft.LocalRotation = MathX.Euler(swing, 0, 0);
        Model.LegRight.LocalRotation = MathX.Euler(-swing, 0, 0);
        Model.ArmLeft.LocalRotation = MathX.Euler(-swing * 0.8f, 0, -8f);
        Model.ArmRight.LocalRotation = MathX.Euler(swing * 0.5f - 20f, 0, 8f);
        // The absolute sine lifts the body twice per stride, from 0.42 to 0.47, highest when the
        // legs are farthest apart.
        Model.Body.LocalPosition = new Vector3(0, 0.42f + MathF.Abs(MathF.Sin(t)) * 0.05f, 0);
    }
}
