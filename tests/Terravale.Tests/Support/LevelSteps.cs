using Morvek.LoadingTransition;
using Orrery.Hosting;
using Terravale.Generic;

namespace Terravale.Tests.Support;

/// <summary>Steps of the level flow that several fixtures take the same way.</summary>
public static class LevelSteps
{
    /// <summary>Completes the level in play and runs until the next level scene is in and started.</summary>
    public static void CompleteLevel(HeadlessHost host, LevelManager levelManager, SceneLoader loader)
    {
        levelManager.LevelComplete();
        host.RunUntil(() => loader.CurrentOperation is { IsDone: true } && levelManager == null, 600, "the next level");
        host.Step();
    }
}
