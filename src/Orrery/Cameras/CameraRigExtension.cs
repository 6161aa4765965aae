using Orrery.SceneGraph;

namespace Orrery.Cameras;

/// <summary>A component on a rig's object that adjusts the rig's state after each stage, while it is enabled.</summary>
public abstract class CameraRigExtension : Behaviour
{
    CameraRig? rig;

    protected internal abstract void PostPipelineStageCallback(CameraRig rig, CameraStage stage, ref CameraState state, float deltaTime);

    protected override void OnEnable()
    {
        rig = GetComponent<CameraRig>();
        rig?.AddExtension(this);
    }

    protected override void OnDisable() => rig?.RemoveExtension(this);
}
