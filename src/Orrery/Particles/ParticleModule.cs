using Orrery.Hosting;

namespace Orrery.Particles;

/// <summary>The running particle systems of a host, for the backend to draw.</summary>
public sealed class ParticleModule : IHostModule
{
    public List<ParticleSystem> Systems { get; } = new();

    public void Attach(GameHost host) { }
}
