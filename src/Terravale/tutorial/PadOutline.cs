using Orrery.Rendering;
using Orrery.SceneGraph;
using Terravale.Tile;

namespace Terravale.Tutorial;

/// <summary>
/// The faint outline of the pad a barren tile will show, on the ground where it will stand, and what the tile is
/// waiting for: a plain tile lights one arc per clearing, a conditioned tile one arc per plain tile turned green.
/// It goes once the pad itself is shown or the tile is green.
/// </summary>
public sealed class PadOutline : Behaviour
{
    public TileConvertibleBase tile = null!;
    public TileManager manager = null!;
    /// <summary>The arcs in the order they light up.</summary>
    public List<MeshRenderer> arcs = new();
    public Material faint = null!;
    public Material lit = null!;
    /// <summary>The object carrying the arcs, hidden with the outline.</summary>
    public GameObject shape = null!;

    int _shownLit = -1;

    /// <summary>How many arcs are lit, and whether the outline shows at all.</summary>
    public int Lit => _shownLit;

    public bool Showing => shape.ActiveSelf;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        bool show = tile.GetTileState != TileConvertibleBase.TileState.Converted && (tile.trigger is null || !tile.trigger.gameObject.ActiveSelf);
        if (shape.ActiveSelf != show) shape.SetActive(show);
        if (!show) return;
        int n = Math.Min(arcs.Count, Counted());
        if (n == _shownLit) return;
        _shownLit = n;
        for (int i = 0; i < arcs.Count; i++)
        {
            var m = i < n ? lit : faint;
            if (!ReferenceEquals(arcs[i].Material, m)) arcs[i].Material = m;
        }
    }

    int Counted()
    {
        if (tile is not TileConvertibleConditioned) return Math.Min(tile.ResetTimes, manager.RespawnTimes);
        int green = 0;
        var list = manager.Tiles;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is TileConvertible && list[i].GetTileState == TileConvertibleBase.TileState.Converted) green++;
        return green;
    }
}
