using Orrery.SceneGraph;

namespace Orrery.Audio;

/// <summary>The ears: positional sounds are heard from here (usually on the camera).</summary>
public sealed class AudioListener : Behaviour
{
    AudioModule? module;

    protected override void OnEnable()
    {
        module = Host.GetModule<AudioModule>();
        module.Listener = this;
    }

    protected override void OnDisable()
    {
        if (module is not null && module.Listener == this) module.Listener = null;
    }
}
