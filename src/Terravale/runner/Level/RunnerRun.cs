using System.Globalization;
using Morvek.PathCreator;
using Morvek.Runner;
using Orrery.Injection;
using Orrery.Input;
using Orrery.SceneGraph;
using Orrery.Signals;
using Orrery.UI;

namespace Terravale.Runner;

/// <summary>
/// One run of the runner level: the runner waits on the start line until the first tap, key (an arrow, A, D,
/// Space, Enter: a gamepad's pad and lower face button arrive as these) or lean of
/// the stick; then the run is on until the follower reaches the finish line, where the run stops, the score is
/// worked out from the leaves meter and told in the log and on the result card.
/// </summary>
public sealed class RunnerRun : Behaviour
{
    public const string FinishedLine = "Runner: finished";

    public enum RunState { Ready, Running, Finished }

    public PathFollower follower = null!;
    public ResourceReceiver receiver = null!;
    public ResourceCallbackContainer thresholds = null!;
    /// <summary>The meter the score counts.</summary>
    public ResourceData scoring = null!;
    public int pointsPerUnit = 10;
    /// <summary>How far the stick must lean to start the run.</summary>
    public float stickStart = 0.5f;
    /// <summary>Shown at the finish.</summary>
    public GameObject? resultCard;
    public Text? resultScore;
    public Text? resultDetail;
    /// <summary>Hidden once the run is on.</summary>
    public CanvasGroup? startHint;

    [Inject] SignalBus _signalBus = null!;
    InputModule? _input;
    readonly Action<Node> onTrigger;
    readonly Action onEnd;
    readonly Action<ResourceData, ResourceCallback> onChange;

    public RunnerRun()
    {
        onTrigger = OnTrigger;
        onEnd = Finish;
        onChange = (_, callback) => Reached = callback;
    }

    public RunState State { get; private set; }

    public int Score { get; private set; }

    /// <summary>Game time from the start of the run to the finish line.</summary>
    public float RunTime { get; private set; }

    float _startedAt;

    /// <summary>The threshold the meters last changed to: the skin the runner wears.</summary>
    public ResourceCallback? Reached { get; private set; }

    /// <summary>Raised once, at the finish.</summary>
    public Action<RunnerRun>? onFinished;

    protected override void OnEnable()
    {
        follower.onTriggerReached += onTrigger;
        follower.onEndReached += onEnd;
        thresholds.onResourceChange += onChange;
    }

    protected override void OnDisable()
    {
        follower.onTriggerReached -= onTrigger;
        follower.onEndReached -= onEnd;
        thresholds.onResourceChange -= onChange;
    }

    protected override void Start()
    {
        _input = Host.GetModule<InputModule>();
        if (resultCard is not null) resultCard.SetActive(false);
        // The start line is a trigger: the follower waits on it until the run starts.
        follower.path!.CreatePath();
        follower.StartFollow();
    }

    protected override void Update()
    {
        if (State != RunState.Ready || _input is null) return;
        var input = _input;
        if (input.GetPointerDown() || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.A) || input.GetKeyDown(Key.D)
            || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || MathF.Abs(input.Stick.X) > stickStart || input.Stick.Y > stickStart)
            Begin();
    }

    /// <summary>Starts the run: input is taken, the runner may swerve and the follower sets off.</summary>
    public void Begin()
    {
        if (State != RunState.Ready) return;
        State = RunState.Running;
        _startedAt = Time.Time;
        if (startHint is not null) startHint.Alpha = 0f;
        Host.Log.Info("Runner: the run starts.");
        _signalBus.Fire(new RunnerSignals.StartRunSignal());
        follower.Follow = true;
    }

    void OnTrigger(Node node)
    {
        if (node.triggerIndex == RunnerPieces.FinishTrigger && State == RunState.Running) Finish();
    }

    void Finish()
    {
        if (State == RunState.Finished) return;
        State = RunState.Finished;
        RunTime = Time.Time - _startedAt;
        follower.Follow = false;
        _signalBus.Fire(new RunnerSignals.StopRunSignal());
        receiver.Stop();
        // Leaves swallowed below zero by a dust gate score nothing, not less than nothing.
        int units = Math.Max(0, scoring.CurrentInt);
        Score = units * pointsPerUnit;
        string score = Score.ToString(CultureInfo.InvariantCulture);
        string detail = scoring.name + " " + units.ToString(CultureInfo.InvariantCulture) + " of " + scoring.Max.ToString(CultureInfo.InvariantCulture)
            + (Reached is { } r ? ", " + r.name : "");
        Host.Log.Info(FinishedLine + " in " + RunTime.ToString("0.0", CultureInfo.InvariantCulture) + " s with a score of " + score + " (" + detail + ").");
        if (resultScore is not null) resultScore.Value = "Score " + score;
        if (resultDetail is not null) resultDetail.Value = detail;
        if (resultCard is not null) resultCard.SetActive(true);
        onFinished?.Invoke(this);
    }
}
