using System.Numerics;
using Orrery.Mathematics;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace Orrery.Bending;

/// <summary>
/// Bends the flat world into a small planet around a pivot (usually the character). The bending
/// shader reads it while drawing; objects it does not draw ask it where to stand.
/// </summary>
public sealed class WorldBendController : Behaviour
{
    RenderModule? module;

    /// <summary>The sphere's radius in world units; smaller is a smaller planet.</summary>
    public float Radius { get; set; } = 12f;

    /// <summary>The top of the planet follows this transform; when null, <see cref="PivotPosition"/> stays put.</summary>
    public Transform? Pivot { get; set; }

    public Vector3 PivotPosition
    {
        get => Pivot is not null && Pivot.gameObject != null ? Pivot.Position : pivotPosition;
        set => pivotPosition = value;
    }

    Vector3 pivotPosition;

    /// <summary>When off, the world is drawn flat and the two operations return what they are given.</summary>
    public bool Bending { get; set; } = true;

    public float EffectiveRadius => Bending && IsActiveAndEnabled ? Radius : 0f;

    public Vector3 GetBentPosition(Vector3 point) => WorldBend.Position(point, PivotPosition, EffectiveRadius);

    /// <summary>The orientation with <paramref name="forward"/> and <paramref name="right"/> at <paramref name="point"/>, as the bent world shows it.</summary>
    public Quaternion GetBentRotation(Vector3 point, Vector3 forward, Vector3 right)
    {
        var up = Vector3.Cross(forward, right);
        if (up.LengthSquared() < 1e-12f) up = Vector3.UnitY;
        var flat = MathX.LookRotation(forward, up);
        return Quaternion.Normalize(WorldBend.Tilt(point, PivotPosition, EffectiveRadius) * flat);
    }

    protected override void OnEnable()
    {
        module = Host.GetModule<RenderModule>();
        module.Bend = this;
    }

    protected override void OnDisable()
    {
        if (module is not null && module.Bend == this) module.Bend = null;
    }
}
