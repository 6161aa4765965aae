using Terravale.Player;

namespace Terravale.Trigger;

/// <summary>A pad that draws units one by one while the player stands on it, showing nothing of its own.</summary>
public class TriggerActivator : TriggerBase
{
    public override void OnPlayerEnter(PlayerStorage playerStorage) => playerStorage.SendResourceToTargetSerially(this);

    public override void OnPlayerExit(PlayerStorage playerStorage) => playerStorage.StopResourceToTargetSerially(this);
}
