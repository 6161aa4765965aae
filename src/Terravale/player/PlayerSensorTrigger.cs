/*
 * Both trigger callbacks pass the other collider through one filter, which yields a pad or null,
 * and only a found pad is called; no visit is remembered between them.
 */
using Orrery.Injection;
using Orrery.Physics;
using Orrery.SceneGraph;
using Terravale.Trigger;

namespace Terravale.Player;

/// <summary>Tells the trigger pads the character steps on and off, handing them the player's storage.</summary>
public class PlayerSensorTrigger : Behaviour
{
    public const string TriggerTag = "Trigger";

    [Inject] PlayerStorage _playerStorage = null!;

    TriggerBase? PadOf(Collider other)
    {
        if (!other.gameObject.CompareTag(TriggerTag)) return null;
        var pad = other.GetComponent<TriggerBase>();
        // Logged on entering and on leaving alike, since both callbacks look the pad up.
        if (pad is null) Host.Log.Warning($"'{other.Name}' is tagged \"{TriggerTag}\" but has no pad; the player's visit is ignored.");
        return pad;
    }

    protected override void OnTriggerEnter(Collider other) => PadOf(other)?.OnPlayerEnter(_playerStorage);

    /// <summary>
    /// Looked up afresh, so a pad must keep its tag during a visit to hear its end.
    /// </summary>
    protected override void OnTriggerExit(Collider other) => PadOf(other)?.OnPlayerExit(_playerStorage);
}
