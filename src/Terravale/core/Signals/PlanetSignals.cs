namespace Terravale.Planet;

/// <summary>Signals of a level's planet, declared per level scene.</summary>
public class PlanetSignals
{
    public class ProgressUpdateSignal
    {
        /// <summary>The fraction of convertible tiles that are converted, 0 to 1.</summary>
        public float Progress;
    }

    public class TerraformCompleteSignal
    {
    }

    public class PrepareTakeoffSignal
    {
    }
}
