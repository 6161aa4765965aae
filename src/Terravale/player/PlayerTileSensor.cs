using System.Numerics;
using Orrery.Physics;
using Orrery.SceneGraph;
using Terravale.Tile;

namespace Terravale.Player;

/// <summary>
/// Probes the tiles under the character: a slanted ray ahead of the feet every frame (may it walk on?)
/// and a straight-down ray every 0.3 s (which tile is it on?), telling tiles when it arrives and leaves.
/// </summary>
public class PlayerTileSensor : Behaviour
{
    public const int TileLayer = 9;
    const float ProbeLength = 5f;

    TileBase? _activeTile;
    TileBase? _incomingTile;
    TileBase? _lastTile;
    LayerMask _layerMask;
    RaycastHit _hit;
    PhysicsWorld? _physics;

    public TileBase? ActiveTile => _activeTile;
    public TileBase? LastTile => _lastTile;

    protected override void Start()
    {
        _activeTile = null;
        _incomingTile = null;
        _lastTile = null;
        _layerMask = 1 << TileLayer;
        InvokeRepeating(nameof(TrackCurrentAndLastTile), 0f, 0.3f);
    }

    protected override void Update() => TrackIncomingTile();

    public bool HasIncomingTile() => _incomingTile is not null;

    public bool IsOnTile() => _activeTile is not null;

    public void TrackIncomingTile()
    {
        var tf = transform;
        var direction = -tf.Up + 0.5f * tf.Forward;
        _incomingTile = Probe(direction) ? TileOf(_hit) : null;
    }

    public void TrackCurrentAndLastTile()
    {
        if (Probe(-transform.Up))
        {
            var tile = TileOf(_hit);
            // A collider on the tile layer without a tile reads as ground that is no tile.
            if (tile is null)
            {
                LeaveActiveTile();
                return;
            }
            if (ReferenceEquals(tile, _activeTile)) return;
            _activeTile?.OnCharacterExit();
            tile.OnCharacterEnter();
            _lastTile = _activeTile;
            _activeTile = tile;
        }
        else
        {
            LeaveActiveTile();
        }
    }

    void LeaveActiveTile()
    {
        if (_activeTile is null) return;
        _activeTile.OnCharacterExit();
        _lastTile = _activeTile;
        _activeTile = null;
    }

    /// <summary>
    /// The tile straight above or below <paramref name="feet"/> and the height of its top there in
    /// <paramref name="surface"/>; none when the feet are over or under no tile. Looks from high up, so feet
    /// sunk into a tile or under it still find it.
    /// </summary>
    public TileBase? TileUnder(Vector3 feet, out float surface)
    {
        var physics = _physics ??= Host.GetModule<PhysicsWorld>();
        if (physics.Raycast(feet + Vector3.UnitY * ProbeLength, -Vector3.UnitY, out var hit, 2f * ProbeLength, 1 << TileLayer) && TileOf(hit) is { } tile)
        {
            surface = hit.Point.Y;
            return tile;
        }
        surface = float.NegativeInfinity;
        return null;
    }

    bool Probe(Vector3 direction)
    {
        // From one unit above the feet along the world's up axis, so a character standing in a dip still sees the ground.
        var origin = transform.Position + Vector3.UnitY;
        var physics = _physics ??= Host.GetModule<PhysicsWorld>();
        return physics.Raycast(origin, Vector3.Normalize(direction), out _hit, ProbeLength, _layerMask.Value);
    }

    static TileBase? TileOf(in RaycastHit hit)
    {
        var go = hit.GameObject;
        return go is null ? null : go.GetComponentInChildren<TileBase>();
    }
}
