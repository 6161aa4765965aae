using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.UI;
using Terravale.Resource;

namespace Terravale.Player;

/// <summary>
/// The on-screen list of what the player carries: a row per kind, made the first time the kind shows up and
/// updated in place afterwards; the whole list hides while the storage is empty.
/// </summary>
public class PlayerStorageUI : Behaviour
{
    [Inject] PlayerStorage _playerStorage = null!;
    public UIView? view;
    public RectTransform resourcesPanel = null!;
    /// <summary>A row; its root carries the <see cref="ResourcePanel"/>.</summary>
    public Prefab resourcePanelTemplate = null!;
    List<ResourcePanel> _resourcePanels = new();

    readonly Action<Dictionary<ResourceData, float>> _updateResources;

    public PlayerStorageUI() => _updateResources = UpdateResources;

    public IReadOnlyList<ResourcePanel> Rows => _resourcePanels;

    protected override void OnEnable() => _playerStorage.OnResourceUpdated += _updateResources;

    protected override void OnDisable()
    {
        if (_playerStorage != null) _playerStorage.OnResourceUpdated -= _updateResources;
    }

    void UpdateResources(Dictionary<ResourceData, float> resources)
    {
        var container = resourcesPanel.gameObject;
        if (resources.Count == 0)
        {
            container.SetActive(false);
            return;
        }
        if (!container.ActiveSelf) container.SetActive(true);

        foreach (var (kind, amount) in resources)
        {
            int shown = (int)MathF.Floor(amount);
            bool matched = false;
            for (int i = 0; i < _resourcePanels.Count; i++)
            {
                if (!ReferenceEquals(_resourcePanels[i].ResourceData, kind)) continue;
                _resourcePanels[i].UpdateResource(shown);
                matched = true;
            }
            if (matched) continue;
            var row = resourcePanelTemplate.Instantiate(Host, resourcesPanel.transform).GetComponent<ResourcePanel>()!;
            row.Initialization(kind, shown);
            _resourcePanels.Add(row);
        }
    }
}
