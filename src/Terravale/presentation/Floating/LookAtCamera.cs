using System.Numerics;
using Orrery.Mathematics;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace _Project.Scripts._Project.Generic;

/// <summary>Turns its object slowly towards the main camera, aiming anew once a second.</summary>
public class LookAtCamera : Behaviour
{
    Camera? _camera;
    Quaternion _targetRot;
    public float rotationSpeed = 20f;

    bool hasTarget;

    protected override void Start()
    {
        _camera = Camera.Main;
        InvokeRepeating(nameof(Process), 0f, 1f);
    }

    void Process()
    {
        if (_camera == null) return;
        var toCamera = _camera.transform.Position - transform.Position;
        if (toCamera == Vector3.Zero) return;
        _targetRot = MathX.LookRotation(Vector3.Normalize(toCamera), Vector3.UnitY);
        hasTarget = true;
    }

    protected override void Update()
    {
        // Until the first aim there is nowhere to turn to.
        if (!hasTarget) return;
        transform.Rotation = MathX.Slerp(transform.Rotation, _targetRot, MathX.Clamp01(rotationSpeed * Time.DeltaTime));
    }
}
