using System.Globalization;
using Morvek;
using Morvek.LoadingTransition;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using static Morvek.GameSignals;

namespace Terravale.Generic;

/// <summary>
/// Starts a level scene's level when the scene was entered through a level transition, and completes it:
/// signals, analytics, the stored level advanced (wrapping after the last) and the next scene loaded.
/// Each happens at most once per scene load.
/// </summary>
// Starts late in the frame so that the scene saver, which reads the same transition flag, has run first.
[ExecutionOrder(100)]
public class LevelManager : Behaviour
{
    [Inject] GameManager _gameManager = null!;
    [Inject] Morvek.AnalyticsManager _analyticsManager = null!;
    [Inject] SignalBus _signalBus = null!;
    [Inject] StorageManager _storageManager = null!;
    [Inject] SceneLoader _sceneLoader = null!;
    bool _levelStarted;
    bool _levelCompleted;

    protected override void Start()
    {
        if (!_gameManager.AnalyticsInitialized)
        {
            _analyticsManager.Initialize();
            _gameManager.AnalyticsInitialized = true;
        }
        // A level resumed after the application was closed mid-level is not started again.
        if (_storageManager.InLevelTransition) LevelStart();
    }

    public void LevelStart()
    {
        if (_levelStarted) return;
        _levelStarted = true;
        int level = _storageManager.CurrentLevel;
        Host.Log.Info("LevelManager: LevelStart " + level.ToString(CultureInfo.InvariantCulture));
        _storageManager.InLevelTransition = false;
        _signalBus.Fire(new LevelStartSignal { Level = _storageManager.CurrentLevel });
        _analyticsManager.LevelStarted(_storageManager.CurrentLevel);
    }

    public void LevelComplete()
    {
        if (_levelCompleted) return;
        _levelCompleted = true;
        Host.Log.Info("LevelManager: LevelComplete " + _storageManager.CurrentLevel.ToString(CultureInfo.InvariantCulture));
        _signalBus.Fire(new LevelCompleteSignal { Level = _storageManager.CurrentLevel });
        _analyticsManager.LevelComplete(_storageManager.CurrentLevel, 0);
        _storageManager.InLevelTransition = true;
        _storageManager.CurrentLevel = _storageManager.CurrentLevel + 1;
        if (_storageManager.CurrentLevel > _sceneLoader.MaxLevels) _storageManager.CurrentLevel = 1;
        _sceneLoader.LoadScene(_storageManager.CurrentLevel.ToString(CultureInfo.InvariantCulture));
    }
}
