using Orrery.Audio;
using Orrery.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Orrery.Raylib;

/// <summary>The speaker: clips become sounds on first use, and each clip keeps a few aliases so it can overlap itself.</summary>
public sealed class RaylibAudio : IAudioDevice, IDisposable
{
    const int MaxVoicesPerClip = 12;

    sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
    }

    readonly List<Sound> voices = new();
    readonly List<ClipSounds> loaded = new();

    public RaylibAudio(Log log)
    {
        // Our own line says it once; the backend's warning would say it twice, and the system's sound library
        // prints a few dozen lines of its own while it looks for a card that is not there.
        SetTraceLogLevel(TraceLogLevel.Error);
        string noise = NativeErrorOutput.Capture(InitAudioDevice);
        SetTraceLogLevel(TraceLogLevel.Warning);
        Available = IsAudioDeviceReady();
        if (!Available) log.Info("No sound device: the game runs silently.");
        // With a device, whatever was said on the way may matter: it goes out as it came.
        else if (noise.Length > 0) Console.Error.Write(noise);
    }

    public bool Available { get; }

    public unsafe int Start(AudioClip clip, float volume, float pitch, float pan)
    {
        if (!Available || clip.Samples.Length == 0) return -1;
        if (clip.BackendData is not ClipSounds sounds)
        {
            var pcm = new short[clip.Samples.Length];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                sounds = new ClipSounds { Base = LoadSoundFromWave(wave) };
            }
            clip.BackendData = sounds;
            loaded.Add(sounds);
        }
        Sound? free = null;
        foreach (var a in sounds.Aliases)
        {
            if (!IsSoundPlaying(a))
            {
                free = a;
                break;
            }
        }
        if (free is null && sounds.Aliases.Count < MaxVoicesPerClip)
        {
            free = LoadSoundAlias(sounds.Base);
            sounds.Aliases.Add(free.Value);
        }
        // Every voice busy: the oldest alias starts over rather than the sound going missing.
        var sound = free ?? sounds.Aliases[0];
        Apply(sound, volume, pitch, pan);
        PlaySound(sound);
        int id = voices.IndexOf(sound);
        if (id < 0)
        {
            voices.Add(sound);
            id = voices.Count - 1;
        }
        return id;
    }

    public void Update(int voice, float volume, float pitch, float pan)
    {
        if (voice >= 0 && voice < voices.Count) Apply(voices[voice], volume, pitch, pan);
    }

    public void Stop(int voice)
    {
        if (voice >= 0 && voice < voices.Count) StopSound(voices[voice]);
    }

    public bool IsSounding(int voice) => voice >= 0 && voice < voices.Count && IsSoundPlaying(voices[voice]);

    static void Apply(Sound s, float volume, float pitch, float pan)
    {
        SetSoundVolume(s, volume);
        SetSoundPitch(s, MathF.Max(pitch, 0.01f));
        // The backend's pan runs from 1 (left) through 0.5 to 0 (right).
        SetSoundPan(s, 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f);
    }

    public void Dispose()
    {
        if (!Available) return;
        foreach (var c in loaded)
        {
            foreach (var a in c.Aliases) UnloadSoundAlias(a);
            UnloadSound(c.Base);
        }
        loaded.Clear();
        voices.Clear();
        CloseAudioDevice();
    }
}
