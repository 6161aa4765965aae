using Morvek.Tutorial;
using Orrery.Injection;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.UI;
using Terravale.Planet;

namespace Terravale.Tutorial;

/// <summary>
/// The tutorial's dialogue panel: asks the player to cut, then convert, then deliver, then convert the rest,
/// and to go to the ship once the planet is terraformed. Each new line animates the panel in again. The panel
/// goes when the character is aboard and the take-off begins: by then the line has been done.
/// </summary>
public class TutorialUI : Behaviour
{
    public TutorialController tutorialController = null!;
    public string pendingResourceCut = "";
    public string pendingConvertResource = "";
    public string pendingConvertTile = "";
    public string pendingConvertOthers = "";
    public string pendingGoToShip = "";
    public UIView dialogueView = null!;
    public Text dialogueText = null!;
    [Inject] SignalBus _signalBus = null!;

    bool _terraformed;
    readonly Action<int> _onStepComplete;
    readonly Action _onTerraformComplete;
    readonly Action _onPrepareTakeoff;

    public TutorialUI()
    {
        _onStepComplete = OnStepComplete;
        _onTerraformComplete = OnTerraformComplete;
        _onPrepareTakeoff = OnPrepareTakeoff;
    }

    protected override void OnEnable()
    {
        tutorialController.onStepComplete += _onStepComplete;
        _signalBus.Subscribe<PlanetSignals.TerraformCompleteSignal>(_onTerraformComplete);
        _signalBus.Subscribe<PlanetSignals.PrepareTakeoffSignal>(_onPrepareTakeoff);
    }

    protected override void OnDisable()
    {
        tutorialController.onStepComplete -= _onStepComplete;
        _signalBus.Unsubscribe<PlanetSignals.TerraformCompleteSignal>(_onTerraformComplete);
        _signalBus.Unsubscribe<PlanetSignals.PrepareTakeoffSignal>(_onPrepareTakeoff);
    }

    protected override void Start()
    {
        // A level restored already green reports it before anything starts; the first line must not replace it.
        if (!_terraformed) ShowDialogue(pendingResourceCut);
    }

    void OnStepComplete(int index)
    {
        // Once green, the ship line stays, even over steps a resumed level catches up on.
        if (_terraformed) return;
        switch (index)
        {
            case 0:
                ShowDialogue(pendingConvertResource);
                break;
            case 1:
                ShowDialogue(pendingConvertTile);
                break;
            case 2:
                ShowDialogue(pendingConvertOthers);
                break;
        }
    }

    void OnTerraformComplete()
    {
        _terraformed = true;
        ShowDialogue(pendingGoToShip);
    }

    void OnPrepareTakeoff() => dialogueView.Hide();

    void ShowDialogue(string text)
    {
        dialogueText.Value = text;
        // Hidden at once and shown again, so a new line animates in even over a visible panel.
        dialogueView.Hide(instant: true);
        dialogueView.Show();
    }
}
