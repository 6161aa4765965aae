using System.Numerics;

namespace Terravale.Signals;

/// <summary>Signals of the player's character, declared per level scene.</summary>
public class PlayerSignals
{
    public class PlayerInputSignal
    {
        /// <summary>The move direction on the ground plane, unit length or zero.</summary>
        public Vector3 MoveDirection;
    }

    public class SwingCommandSignal
    {
    }

    public class SwingStartSignal
    {
    }

    public class SwingEndSignal
    {
    }
}
