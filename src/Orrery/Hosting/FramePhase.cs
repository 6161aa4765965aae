namespace Orrery.Hosting;

/// <summary>Where in the frame a system runs. The frame goes in this order, with behaviour passes between.</summary>
public enum FramePhase
{
    /// <summary>First thing in a frame: read the pointer, keys and window events.</summary>
    Input,
    /// <summary>In each fixed step, after the behaviours' <c>FixedUpdate</c>: the physics step.</summary>
    FixedStep,
    /// <summary>After <c>Update</c>, the timers and the routines: tweens and other animation.</summary>
    AfterUpdate,
    /// <summary>After <c>LateUpdate</c>: cameras and anything that follows what moved.</summary>
    AfterLateUpdate,
    /// <summary>Drawing the frame.</summary>
    Render,
}

/// <summary>A piece of the engine that runs once per frame (or per fixed step) in a given phase.</summary>
public interface IFrameSystem
{
    void Run(GameHost host);
}

/// <summary>An engine module that exists once per host, made on first use by <see cref="GameHost.GetModule{T}"/>.</summary>
public interface IHostModule
{
    void Attach(GameHost host);
}
