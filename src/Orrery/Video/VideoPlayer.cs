using Orrery.SceneGraph;

namespace Orrery.Video;

/// <summary>
/// Plays a video clip on the game clock: after <see cref="Play"/> and an optional preparation time it is
/// playing, advances with scaled frame time and raises <see cref="LoopPointReached"/> at the clip's end
/// (stopping there unless it loops). A backend that shows pictures reads <see cref="PlaybackTime"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    enum State { Stopped, Preparing, Playing, Paused }

    State state;
    float readyAt;
    int startedFrame = -1;
    bool missingClipReported;

    public VideoClip? Clip { get; set; }

    public bool IsLooping { get; set; }

    /// <summary>Starts playback when the player wakes.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Seconds of game time between <see cref="Play"/> and the first frame, as a decoder takes to prepare.</summary>
    public float PrepareTime { get; set; }

    /// <summary>True from the first frame shown until the end, a pause or a stop.</summary>
    public bool IsPlaying => state == State.Playing;

    public bool IsPaused => state == State.Paused;

    /// <summary>Seconds into the clip.</summary>
    public double PlaybackTime { get; private set; }

    /// <summary>Raised when playback reaches the clip's end, with this player.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Starts from the beginning (after preparing), or resumes after a pause.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            if (!missingClipReported) Host.Log.Warning($"VideoPlayer on '{Name}': there is no clip to play.");
            missingClipReported = true;
            return;
        }
        switch (state)
        {
            case State.Stopped:
                PlaybackTime = 0;
                if (PrepareTime > 0f)
                {
                    readyAt = Time.Time + PrepareTime;
                    state = State.Preparing;
                }
                else
                {
                    state = State.Playing;
                    startedFrame = Time.FrameCount;
                }
                break;
            case State.Paused:
                state = State.Playing;
                startedFrame = Time.FrameCount;
                break;
        }
    }

    public void Pause()
    {
        if (state == State.Playing) state = State.Paused;
    }

    /// <summary>Stops and rewinds; the next <see cref="Play"/> prepares again.</summary>
    public void Stop()
    {
        state = State.Stopped;
        PlaybackTime = 0;
    }

    protected override void Update()
    {
        if (state == State.Preparing)
        {
            if (Time.Time >= readyAt) state = State.Playing;
            return;
        }
        // The frame playback starts in shows the first picture; time runs from the next one.
        if (state != State.Playing || Clip is null || startedFrame == Time.FrameCount) return;
        PlaybackTime += Time.DeltaTime;
        if (PlaybackTime < Clip.Length) return;
        if (IsLooping) PlaybackTime = Clip.Length > 0 ? PlaybackTime % Clip.Length : 0;
        else
        {
            PlaybackTime = Clip.Length;
            state = State.Stopped;
        }
        LoopPointReached?.Invoke(this);
    }
}
