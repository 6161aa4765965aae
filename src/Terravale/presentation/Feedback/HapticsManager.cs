using Orrery.Feedback;
using Orrery.Injection;

namespace Morvek;

/// <summary>
/// The game's one entry point for device vibration. No vibration back end is attached: requests are
/// counted per type so that the game's calls can be seen, and the game settings may silence them.
/// </summary>
public class HapticsManager
{
    [Inject(Optional = true)] GameSettings? _gameSettings = null;

    readonly int[] played = new int[Enum.GetValues<HapticType>().Length];

    /// <summary>The last request that was not silenced.</summary>
    public HapticType? LastPlayed { get; private set; }

    /// <summary>How many requests were silenced by the settings.</summary>
    public int SilencedCount { get; private set; }

    public bool Enabled => _gameSettings?.enableHaptics ?? true;

    public void PlayHaptic(HapticType hapticType)
    {
        if (!Enabled)
        {
            SilencedCount++;
            return;
        }
        played[(int)hapticType]++;
        LastPlayed = hapticType;
    }

    /// <summary>How many requests of <paramref name="hapticType"/> were played.</summary>
    public int PlayedCount(HapticType hapticType) => played[(int)hapticType];
}
