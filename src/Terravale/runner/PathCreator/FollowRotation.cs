namespace Morvek.PathCreator;

/// <summary>How a path follower turns its object while it moves.</summary>
public enum FollowRotation
{
    /// <summary>No turning.</summary>
    None = 0,
    /// <summary>The up axis follows the path's normal.</summary>
    Normal = 1,
    /// <summary>Turns smoothly towards a point a tenth of the path ahead.</summary>
    Forward = 2,
    /// <summary>Turns towards the next point, faster with the speed.</summary>
    HardTurn = 3,
}
