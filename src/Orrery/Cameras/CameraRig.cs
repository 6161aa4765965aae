using System.Numerics;
using Orrery.Mathematics;
using Orrery.SceneGraph;

namespace Orrery.Cameras;

/// <summary>
/// Places its object's camera behind and above a target each frame: a near view for play and a
/// far view that it blends to smoothly while <see cref="FarView"/> is on. Extensions on the same
/// object run after every stage.
/// </summary>
public sealed class CameraRig : Behaviour
{
    readonly List<CameraRigExtension> extensions = new();
    float blend;
    Vector3 smoothed;
    bool placed;

    public Transform? Follow { get; set; }

    /// <summary>Camera position relative to the target in the near view.</summary>
    public Vector3 NearOffset { get; set; } = new(0f, 10f, -9f);

    public Vector3 FarOffset { get; set; } = new(0f, 30f, -26f);

    /// <summary>Added to the target's position for the point the camera looks at.</summary>
    public Vector3 LookOffset { get; set; } = new(0f, 0.5f, 1.5f);

    /// <summary>The boolean parameter: on, the rig moves to the far view.</summary>
    public bool FarView { get; set; }

    /// <summary>Seconds the move between near and far view takes.</summary>
    public float BlendTime { get; set; } = 2f;

    /// <summary>Seconds the camera lags behind the target; 0 follows exactly.</summary>
    public float Damping { get; set; } = 0.12f;

    /// <summary>0 in the near view, 1 in the far view.</summary>
    public float Blend => blend;

    public CameraState State { get; private set; }

    internal void AddExtension(CameraRigExtension e)
    {
        if (!extensions.Contains(e)) extensions.Add(e);
    }

    internal void RemoveExtension(CameraRigExtension e) => extensions.Remove(e);

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>Runs the pipeline once and places the camera; called each frame after the behaviours' late update.</summary>
    public void Step(float deltaTime)
    {
        if (Follow is null || Follow.gameObject == null) return;
        float target = FarView ? 1f : 0f;
        blend = BlendTime <= 0f ? target : MathX.MoveTowards(blend, target, deltaTime / BlendTime);
        float eased = blend * blend * (3f - 2f * blend);
        var offset = Vector3.Lerp(NearOffset, FarOffset, eased);
        var desired = Follow.Position + offset;
        if (!placed || Damping <= 0f) smoothed = desired;
        else smoothed = Vector3.Lerp(smoothed, desired, 1f - MathF.Exp(-deltaTime / Damping));
        placed = true;

        var state = new CameraState { RawPosition = smoothed, RawOrientation = transform.Rotation, LookAt = Follow.Position + LookOffset };
        RunExtensions(CameraStage.Body, ref state, deltaTime);
        state.RawOrientation = MathX.LookRotation(state.LookAt - state.RawPosition, Vector3.UnitY);
        RunExtensions(CameraStage.Aim, ref state, deltaTime);
        RunExtensions(CameraStage.Noise, ref state, deltaTime);
        RunExtensions(CameraStage.Finalize, ref state, deltaTime);
        State = state;
        transform.SetPositionAndRotation(state.RawPosition, state.RawOrientation);
    }

    /// <summary>Jumps to the current view at once, skipping the damping and the blend.</summary>
    public void Snap()
    {
        placed = false;
        blend = FarView ? 1f : 0f;
        Step(0f);
    }

    void RunExtensions(CameraStage stage, ref CameraState state, float deltaTime)
    {
        for (int i = 0; i < extensions.Count; i++)
        {
            var e = extensions[i];
            if (e.IsActiveAndEnabled) e.PostPipelineStageCallback(this, stage, ref state, deltaTime);
        }
    }
}
