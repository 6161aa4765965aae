using Kestrova.Lite.AntiPattern;
using Kestrova.Lite.Utils;
using Morvek.LoadingTransition;
using Orrery.Diagnostics;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Scenes;
using Terravale.SaveSystem;

namespace Morvek;

/// <summary>
/// The debug panel's "reset progress": what a start with --reset does, while the game runs. The level in play
/// is left for level 1, and once its teardown save is written the saved progress goes, in memory and on the disk
/// (the level preferences, the main save store, the saved levels); level 1 then starts afresh. The player's
/// settings and the analytics user id stay.
/// </summary>
public sealed class ProgressReset : IDebugOptionContainer
{
    public const string Category = "Progress";
    public const string Question = "Remove the saved progress of every level and start again from level 1? Settings stay.";

    readonly GameHost host;
    readonly DebugOption[] options;
    Scene? leaving;

    public ProgressReset(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        this.host = host;
        options = [DebugOption.Button(nameof(ResetProgress), Category, 1, ResetProgress, Question)];
    }

    public IReadOnlyList<DebugOption> Options => options;

    public void ResetProgress()
    {
        if (leaving is not null) return;
        var loader = ProjectContext.Of(host).Container.TryResolve<SceneLoader>();
        // Only from a level in play: leaving the boot scene or a scene half loaded would let a level in before the removal.
        bool inLevel = host.Scenes.ActiveScene is { IsLoaded: true } active && int.TryParse(active.Name, out _);
        if (loader is null || !inLevel || loader.CurrentOperation is { IsDone: false })
        {
            host.Log.Warning("Reset progress: no level is in play yet (a scene is loading); nothing was removed. Try again once a level is in.");
            return;
        }
        // The loading screen runs on the game clock, which a pause stops.
        if (host.Scenes.FindFirstObjectByType<PauseMenu>() is { IsPaused: true } menu) menu.Resume();
        leaving = host.Scenes.ActiveScene;
        host.Scenes.SceneUnloaded += Unloaded;
        host.Log.Info("Reset progress: leaving scene " + leaving.Name + " for level 1.");
        loader.LoadScene(Terravale.Content.Levels.LevelScenes.FirstLevel);
        // A load the loader refused leaves the level in play, and its progress with it.
        if (loader.CurrentOperation is null or { IsDone: true })
        {
            host.Scenes.SceneUnloaded -= Unloaded;
            leaving = null;
            host.Log.Warning("Reset progress: level 1 could not be loaded; nothing was removed.");
        }
    }

    // The level's teardown save is written by now, and the next scene is not built yet.
    void Unloaded(Scene scene)
    {
        if (!ReferenceEquals(scene, leaving)) return;
        host.Scenes.SceneUnloaded -= Unloaded;
        leaving = null;
        Wipe();
    }

    /// <summary>Told after each step of the removal, while the game stands still there, as a kill would leave the disk.</summary>
    internal Action<string>? AfterStep;

    void Wipe()
    {
        // Emptied in memory first, or the next write of each would put the old progress back. The level preferences
        // go first: without them a start opens level 1 afresh, so a game killed at any later step comes back reset.
        host.Preferences.DeleteAll();
        AfterStep?.Invoke("the level preferences");
        TypedSaveFile.Of(host).DeleteAll();
        AfterStep?.Invoke("the saved levels");
        if (ServiceLocator.Instance.TryGetService<ISaveSystem>(out var store))
        {
            try
            {
                store!.RemoveAllData();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Emptied in memory, so nothing of it is written back; the reset goes on with the files.
                host.Log.Error("Reset progress: the save store could not be emptied on the disk: " + e.Message);
            }
        }
        AfterStep?.Invoke("the save store");
        try
        {
            var removed = SavedProgress.Remove(host.Application.PersistentDataPath);
            host.Log.Info(removed.Count == 0 ? "Reset progress: there was no saved progress." : "Reset progress: removed " + string.Join(", ", removed.Select(Path.GetFileName)) + ".");
        }
        catch (IOException e)
        {
            // Emptied in memory, the progress is gone all the same; the file left behind is written over as the game saves.
            host.Log.Error("Reset progress: " + e.Message);
        }
        AfterStep?.Invoke("the files");
    }
}
