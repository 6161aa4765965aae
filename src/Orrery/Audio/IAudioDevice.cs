namespace Orrery.Audio;

/// <summary>A sound device a backend offers: voices started, changed and stopped by the audio module.</summary>
public interface IAudioDevice
{
    /// <summary>Starts <paramref name="clip"/> and returns a voice handle.</summary>
    int Start(AudioClip clip, float volume, float pitch, float pan);

    void Update(int voice, float volume, float pitch, float pan);

    void Stop(int voice);

    /// <summary>Whether the voice is still sounding on the device.</summary>
    bool IsSounding(int voice);
}
