using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Platform;
using Orrery.Signals;

namespace Morvek;

/// <summary>
/// The two facts of the level flow that survive a restart: the current level, and whether its scene is
/// being entered through a level transition. Both live in the stored preferences and are read anew each time.
/// </summary>
public class StorageManager
{
#pragma warning disable CS0414 // received like every game-wide service, though nothing here fires yet
    [Inject(Optional = true)] SignalBus? _signalBus = null;
#pragma warning restore CS0414

    public const string CurrentLevelKey = "CurrentLevel";
    public const string InLevelTransitionKey = "InLevelTransition";

    readonly Preferences preferences;

    public StorageManager() : this(GameHost.RequireCurrent().Preferences) { }

    public StorageManager(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        this.preferences = preferences;
        // A member under any other name is a damaged one of these; the preferences log it and keep the file aside.
        preferences.Expect(CurrentLevelKey, InLevelTransitionKey);
    }

    /// <summary>The level being played or about to be played, from 1.</summary>
    public int CurrentLevel
    {
        get => LoadOrCreateKeyInt(CurrentLevelKey, 1);
        set => preferences.SetInt(CurrentLevelKey, value);
    }

    /// <summary>True from a level's completion (or a fresh install) until the next level starts.</summary>
    public bool InLevelTransition
    {
        get => LoadOrCreateKeyInt(InLevelTransitionKey, 1) == 1;
        set => preferences.SetInt(InLevelTransitionKey, value ? 1 : 0);
    }

    int LoadOrCreateKeyInt(string key, int defaultValue)
    {
        if (preferences.HasKey(key)) return preferences.GetInt(key, defaultValue);
        preferences.SetInt(key, defaultValue);
        return defaultValue;
    }
}
