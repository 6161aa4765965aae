using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;

namespace Morvek.Runner;

/// <summary>Shows the runner's skin that matches the meter and threshold a change lands on, and hides the others.</summary>
public class RunnerSkinActivator : Behaviour
{
    public const string ChangeSkinMessage = "Change Skin";

    [Inject] ResourceCallbackContainer _resourceCallbackContainer = null!;
    [Inject] SignalBus _signalBus = null!;
    /// <summary>Takes on whichever meter changes, so it can match any of them.</summary>
    public RunnerSkin? defaultSkin;
    List<RunnerSkin> _runnerSkins = new();
    readonly Action<ResourceData, ResourceCallback> tryChangeSkin;
    // Subscribers read the change during the firing; one record is filled in for each, so a change allocates nothing.
    readonly RunnerSignals.SkinChangeSignal skinChange = new();

    public RunnerSkinActivator() => tryChangeSkin = TryChangeSkin;

    internal IReadOnlyList<RunnerSkin> RunnerSkins => _runnerSkins;

    protected override void Awake()
    {
        _runnerSkins = GetComponentsInChildren<RunnerSkin>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_resourceCallbackContainer is null)
        {
            Host.Log.Error($"RunnerSkinActivator on '{Name}' was not given a resource callback container; skins will not change.");
            return;
        }
        _resourceCallbackContainer.onResourceChange += tryChangeSkin;
    }

    protected override void OnDisable()
    {
        if (_resourceCallbackContainer is not null) _resourceCallbackContainer.onResourceChange -= tryChangeSkin;
    }

    public void TryChangeSkin(ResourceData resource, ResourceCallback callback)
    {
        defaultSkin?.SetSkinResource(resource);
        for (int i = 0; i < _runnerSkins.Count; i++)
        {
            var skin = _runnerSkins[i];
            if (skin.IsMatch(resource, callback.value))
            {
                if (skin.IsActive()) continue;
                Host.Log.Info(ChangeSkinMessage);
                skinChange.ResourceData = resource;
                skinChange.ResourceCallback = callback;
                _signalBus.Fire(skinChange);
                skin.Activate(resource);
            }
            else
            {
                skin.Deactivate(resource);
            }
        }
    }
}
