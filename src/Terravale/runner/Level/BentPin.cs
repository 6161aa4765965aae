using System.Numerics;
using Orrery.Bending;
using Orrery.SceneGraph;
using Orrery.UI;

namespace Terravale.Runner;

/// <summary>
/// Keeps an object the bending shader does not draw (a gate's label) where the bent world shows the place it
/// was put, so it rides on its gate over the horizon; a label is hidden once its place has sunk below the
/// horizon or fallen behind the pivot, where its gate is no longer seen.
/// </summary>
public sealed class BentPin : Behaviour
{
    public WorldBendController bend = null!;
    /// <summary>Switched off while hidden; the object itself stays on.</summary>
    public Canvas? canvas;
    /// <summary>Farther than this from the pivot, the place lies below the horizon.</summary>
    public float hideBeyond = 24f;
    /// <summary>This far behind the pivot, along its heading, the place has been passed.</summary>
    public float hideBehind = 1f;
    Vector3 _original;
    Vector3 _forward;
    Vector3 _right;

    protected override void Start()
    {
        _original = transform.Position;
        _forward = transform.Forward;
        _right = transform.Right;
    }

    protected override void LateUpdate()
    {
        if (canvas is not null)
        {
            var pivot = bend.PivotPosition;
            var d = _original - pivot;
            d.Y = 0f;
            var heading = bend.Pivot is { } p ? p.Forward : Vector3.UnitZ;
            bool shown = d.LengthSquared() < hideBeyond * hideBeyond && Vector3.Dot(d, heading) > -hideBehind;
            if (canvas.Enabled != shown) canvas.Enabled = shown;
        }
        transform.SetPositionAndRotation(bend.GetBentPosition(_original), bend.GetBentRotation(_original, _forward, _right));
    }
}
