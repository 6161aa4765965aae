using Orrery.Bending;
using Orrery.Rendering;
using Orrery.SceneGraph;

namespace UI.Floating;

/// <summary>
/// Shows the spawner's rising labels where the bent world shows them. A label rises through the flat world; each
/// frame its moving part (and with it the billboard) is put at the bent place of the label's flat position, so a
/// label over a node near the planet's rim rises from that node as it is drawn, not from its flat place beyond it.
/// </summary>
// After the rise's tween has moved the label for the frame, before the layout spreads the billboards.
[ExecutionOrder(-10)]
public sealed class FloatingLabelCurve : Behaviour
{
    public FloatingImageTextSpawner spawner = null!;
    /// <summary>The bend to follow; unset, the one the renderer draws with.</summary>
    public WorldBendController? worldBendController;

    RenderModule? render;

    protected override void Awake() => render = Host.GetModule<RenderModule>();

    protected override void LateUpdate()
    {
        var bend = worldBendController != null ? worldBendController : render?.Bend;
        if (bend is null) return;
        var live = spawner.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var label = live[i];
            label.movingPart.Position = bend.GetBentPosition(label.transform.Position);
        }
    }
}
