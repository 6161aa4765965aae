namespace Morvek;

/// <summary>Game-wide signals, declared on the project bus and alive for the whole run.</summary>
public class GameSignals
{
    public class LevelStartSignal
    {
        /// <summary>The current level number, from 1.</summary>
        public int Level;
    }

    public class LevelCompleteSignal
    {
        /// <summary>The level number just completed.</summary>
        public int Level;
    }
}
