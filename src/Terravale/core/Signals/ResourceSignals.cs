using System.Numerics;
using Terravale.Resource;

namespace Terravale.Signals;

/// <summary>Signals of resource nodes, declared per level scene.</summary>
public class ResourceSignals
{
    public class ResourceHitSignal
    {
        /// <summary>The node that was hit.</summary>
        public ResourceBase Resource = null!;
        /// <summary>The node's world position at the hit.</summary>
        public Vector3 Position;
        /// <summary>The units knocked off: the kind's reduction per hit times the hit strength.</summary>
        public float UnitsGained;
    }
}
