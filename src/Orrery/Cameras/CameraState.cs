using System.Numerics;

namespace Orrery.Cameras;

/// <summary>The pose the rig works out for its camera in one frame.</summary>
public struct CameraState
{
    public Vector3 RawPosition;
    public Quaternion RawOrientation;
    /// <summary>Where the rig aims.</summary>
    public Vector3 LookAt;
}
