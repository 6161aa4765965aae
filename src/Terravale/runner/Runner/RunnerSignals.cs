namespace Morvek.Runner;

/// <summary>Signals of a runner level, declared by the runner installer.</summary>
public class RunnerSignals
{
    /// <summary>A run starts: input is taken and the runner may swerve.</summary>
    public class StartRunSignal
    {
    }

    /// <summary>A run ends; fired by the game built on the kit.</summary>
    public class StopRunSignal
    {
    }

    /// <summary>The runner reached the bonus; fired by the game built on the kit.</summary>
    public class BonusReachedSignal
    {
    }

    /// <summary>The runner's skin changed to the one for a meter and threshold.</summary>
    public class SkinChangeSignal
    {
        public ResourceData ResourceData = null!;
        public ResourceCallback ResourceCallback = null!;
    }
}
