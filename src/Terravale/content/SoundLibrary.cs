using Orrery.Audio;

namespace Terravale.Content;

/// <summary>Every sound the game plays, synthesised once on first use.</summary>
public static class SoundLibrary
{
    static AudioClip? hitWood, hitStone, gain, send, tileGreen, machineHum, doorOpen, doorClose, launch, button;

    /// <summary>A knock on wood: a soft thud with a low, falling tone.</summary>
    public static AudioClip HitWood => LazyInitializer.EnsureInitialized(ref hitWood, static () => new Synthesizer(seed: 11)
        .Noise(0.07f, 0.9f, lowPass: 1600f, envelope: new Envelope(0.001f, 0.06f, 0f, 0.01f))
        .Tone(Waveform.Triangle, 190f, 0.16f, 0.7f, endFrequency: 120f, envelope: new Envelope(0.002f, 0.14f, 0f, 0.02f))
        .Build("Hit Wood"));

    /// <summary>A pick on stone: a bright click that rings.</summary>
    public static AudioClip HitStone => LazyInitializer.EnsureInitialized(ref hitStone, static () => new Synthesizer(seed: 12)
        .Noise(0.04f, 0.6f, lowPass: 7000f, envelope: new Envelope(0.0005f, 0.035f, 0f, 0.005f))
        .Tone(Waveform.Square, 950f, 0.05f, 0.25f, endFrequency: 700f)
        .Tone(Waveform.Sine, 1480f, 0.28f, 0.35f, envelope: new Envelope(0.001f, 0.27f, 0f, 0.01f))
        .Tone(Waveform.Sine, 2210f, 0.2f, 0.15f, envelope: new Envelope(0.001f, 0.19f, 0f, 0.01f))
        .Build("Hit Stone"));

    /// <summary>A unit arriving in the storage: a quick rising blip.</summary>
    public static AudioClip Gain => LazyInitializer.EnsureInitialized(ref gain, static () => new Synthesizer(seed: 13)
        .Tone(Waveform.Sine, 660f, 0.11f, 0.55f, endFrequency: 1320f, envelope: new Envelope(0.004f, 0.1f, 0.2f, 0.02f))
        .Tone(Waveform.Triangle, 1320f, 0.09f, 0.25f, start: 0.05f)
        .Build("Gain"));

    /// <summary>A unit sent off: a short falling swish.</summary>
    public static AudioClip Send => LazyInitializer.EnsureInitialized(ref send, static () => new Synthesizer(seed: 14)
        .Tone(Waveform.Triangle, 900f, 0.1f, 0.5f, endFrequency: 480f, envelope: new Envelope(0.003f, 0.09f, 0.1f, 0.01f))
        .Noise(0.08f, 0.15f, lowPass: 3000f)
        .Build("Send"));

    /// <summary>A tile turning green: a bright three-note chime.</summary>
    public static AudioClip TileGreen => LazyInitializer.EnsureInitialized(ref tileGreen, static () => new Synthesizer(seed: 15)
        .Tone(Waveform.Sine, 523.25f, 0.4f, 0.45f, envelope: new Envelope(0.004f, 0.38f, 0f, 0.02f))
        .Tone(Waveform.Sine, 659.25f, 0.4f, 0.45f, envelope: new Envelope(0.004f, 0.38f, 0f, 0.02f), start: 0.08f)
        .Tone(Waveform.Sine, 783.99f, 0.5f, 0.5f, envelope: new Envelope(0.004f, 0.48f, 0f, 0.02f), start: 0.16f)
        .Tone(Waveform.Triangle, 1567.98f, 0.3f, 0.15f, start: 0.16f)
        .Build("Tile Green"));

    /// <summary>The converter at work: one second of low hum that loops without a seam.</summary>
    public static AudioClip MachineHum => LazyInitializer.EnsureInitialized(ref machineHum, static () => new Synthesizer(seed: 16)
        .Add(new Voice { Wave = Waveform.Triangle, Frequency = 55f, Duration = 1f, Volume = 0.45f, Envelope = new Envelope(0f, 0f, 1f, 0f) })
        .Add(new Voice { Wave = Waveform.Sine, Frequency = 110f, Duration = 1f, Volume = 0.3f, Envelope = new Envelope(0f, 0f, 1f, 0f), VibratoDepth = 0.01f, VibratoRate = 4f })
        .Build("Machine Hum"));

    /// <summary>The ship's door sliding open: a rising servo whine.</summary>
    public static AudioClip DoorOpen => LazyInitializer.EnsureInitialized(ref doorOpen, static () => new Synthesizer(seed: 17)
        .Add(new Voice { Wave = Waveform.Square, Frequency = 180f, EndFrequency = 420f, Duration = 0.45f, Volume = 0.3f, LowPass = 1400f, Envelope = new Envelope(0.03f, 0f, 1f, 0.08f) })
        .Noise(0.45f, 0.12f, lowPass: 2500f, envelope: new Envelope(0.05f, 0f, 1f, 0.1f))
        .Tone(Waveform.Sine, 880f, 0.12f, 0.3f, start: 0.42f)
        .Build("Door Open"));

    /// <summary>The door shutting: a falling whine and a thump.</summary>
    public static AudioClip DoorClose => LazyInitializer.EnsureInitialized(ref doorClose, static () => new Synthesizer(seed: 18)
        .Add(new Voice { Wave = Waveform.Square, Frequency = 420f, EndFrequency = 170f, Duration = 0.35f, Volume = 0.3f, LowPass = 1400f, Envelope = new Envelope(0.02f, 0f, 1f, 0.05f) })
        .Tone(Waveform.Sine, 90f, 0.25f, 0.8f, endFrequency: 55f, envelope: new Envelope(0.002f, 0.22f, 0f, 0.02f), start: 0.33f)
        .Noise(0.08f, 0.4f, lowPass: 900f, start: 0.33f)
        .Build("Door Close"));

    /// <summary>The ship lifting off: a rumble that swells while a tone climbs.</summary>
    public static AudioClip Launch => LazyInitializer.EnsureInitialized(ref launch, static () => new Synthesizer(seed: 19)
        .Noise(2.2f, 0.8f, lowPass: 380f, envelope: new Envelope(0.6f, 0f, 1f, 0.8f))
        .Add(new Voice { Wave = Waveform.Saw, Frequency = 70f, EndFrequency = 320f, Duration = 2.2f, Volume = 0.25f, LowPass = 900f, Envelope = new Envelope(0.4f, 0f, 1f, 0.9f) })
        .Add(new Voice { Wave = Waveform.Sine, Frequency = 140f, EndFrequency = 640f, Duration = 2.0f, Volume = 0.2f, Envelope = new Envelope(0.3f, 0f, 1f, 0.8f), VibratoDepth = 0.02f, VibratoRate = 9f })
        .Build("Launch"));

    /// <summary>A UI press: a soft click.</summary>
    public static AudioClip Button => LazyInitializer.EnsureInitialized(ref button, static () => new Synthesizer(seed: 20)
        .Tone(Waveform.Sine, 1250f, 0.05f, 0.45f, endFrequency: 900f, envelope: new Envelope(0.001f, 0.045f, 0f, 0.004f))
        .Noise(0.015f, 0.15f, lowPass: 5000f)
        .Build("Button"));

    /// <summary>Every clip with the name the game knows it by.</summary>
    public static IReadOnlyList<AudioClip> All => new[] { HitWood, HitStone, Gain, Send, TileGreen, MachineHum, DoorOpen, DoorClose, Launch, Button };
}
