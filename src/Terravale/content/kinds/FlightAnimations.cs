using System.Numerics;
using _Project.Scripts._Project.Generic;
using Orrery.Tweening;

namespace Terravale.Content.Kinds;

/// <summary>The game's flight-animation assets for resource units.</summary>
public static class FlightAnimations
{
    /// <summary>From a hit node to the player: a short burst, then homing in on the walking player.</summary>
    public static readonly MoveAfterSpreadToDynamic ToPlayer = new()
    {
        sourceOffset = new Vector3(0f, 1.2f, 0f),
        targetOffset = new Vector3(0f, 1.2f, 0f),
        spreadRadius = 0.8f,
        spreadDuration = 0.35f,
        moveSpeed = 20f,
    };

    /// <summary>From the player to a sink or activator pad, one unit at a time: a tumbling arc.</summary>
    public static readonly CurveMove Series = new() { duration = 0.45f };

    /// <summary>From the player to a converter's drawer, the whole burst at once.</summary>
    public static readonly MoveAfterSpread Instant = new()
    {
        sourceOffset = new Vector3(0f, 0.5f, 0f),
        spreadRadius = 0.9f,
        spreadDuration = 0.3f,
        pauseAfterSpread = 0.1f,
        moveDuration = 0.4f,
        moveEase = Ease.InQuad,
    };

    /// <summary>From a converter back to the player.</summary>
    public static readonly MoveAfterSpreadToDynamic Payout = new()
    {
        sourceOffset = new Vector3(0f, 2f, 0f),
        targetOffset = new Vector3(0f, 1.2f, 0f),
        spreadRadius = 1f,
        spreadDuration = 0.4f,
        moveSpeed = 16f,
    };
}
