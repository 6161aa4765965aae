using Morvek.Runner;
using Orrery.Hosting;
using Orrery.Injection;
using Orrery.Input;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.Signals;

namespace Terravale.Tests.Runner;

/// <summary>
/// A runner level as a game would load it: the project installs the signal bus, the level scene's context
/// runs the runner installer, and a scripted finger stands in for the touch screen.
/// </summary>
public sealed class RunnerLevel
{
    sealed class BusInstaller : AssetInstaller
    {
        public override void InstallBindings() => SignalBusInstaller.Install(Container);
    }

    public RunnerLevel(HeadlessHost host, Action<Scene> build, int screenWidth = 540, int screenHeight = 960)
    {
        Input = new ScriptedInput(screenWidth, screenHeight);
        host.GetModule<InputModule>().Source = Input;
        ProjectContext.Install(host, new BusInstaller());
        host.Scenes.Registry.Add("Runner", scene =>
        {
            var context = new GameObject("Context").AddComponent<SceneContext>();
            context.AssetInstallers.Add(new RunnerInstaller());
            build(scene);
        });
        var load = host.Scenes.LoadScene("Runner");
        host.RunUntil(() => load.IsDone, 5, "loading the runner level");
        Scene = load.Scene!;
        Container = ((SceneContext)Scene.Context!).Container;
        Bus = Container.Resolve<SignalBus>();
        Swerve = Container.Resolve<SwerveInput>();
    }

    public ScriptedInput Input { get; }
    public Scene Scene { get; }
    public DiContainer Container { get; }
    public SignalBus Bus { get; }
    public SwerveInput Swerve { get; }
}
