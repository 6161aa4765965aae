using System.Numerics;
using Morvek.Runner;
using Orrery.Hosting;
using Orrery.Input;
using Orrery.SceneGraph;

namespace Terravale.Runner;

/// <summary>
/// A bot that plays the runner through the game's own input, a scripted finger: it taps to start, then drags
/// sideways into the gates and seeds that raise the leaves meter and out of the lane of a rock or dust cloud
/// ahead. It only reads where things stand on the track.
/// </summary>
public sealed class RunnerBot : Behaviour
{
    /// <summary>How far ahead, along the runner's heading, the bot looks for what to steer to.</summary>
    public float lookAhead = 16f;
    /// <summary>The fastest side shift the bot asks for, in units per second.</summary>
    public float maxShift = 7f;
    /// <summary>A hazard this close to the runner's lane counts as in it.</summary>
    public float hazardHalfWidth = 1.3f;

    ScriptedInput input = null!;
    RunnerCourse? course;
    Vector2 finger;
    bool pressed;

    public ScriptedInput Input => input;

    /// <summary>Sets a scripted finger as <paramref name="host"/>'s input and puts the bot in the run's persistent scene.</summary>
    public static RunnerBot Attach(GameHost host, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(host);
        var scripted = new ScriptedInput(screenWidth, screenHeight);
        host.GetModule<InputModule>().Source = scripted;
        var bot = new GameObject("Runner bot", host.Scenes.Persistent).AddComponent<RunnerBot>();
        bot.input = scripted;
        return bot;
    }

    protected override void Update()
    {
        var current = RunnerScene.Of(Host);
        if (!ReferenceEquals(current, course))
        {
            course = current;
            Lift();
        }
        if (course is null || course.Run == null || course.Run.State == RunnerRun.RunState.Finished)
        {
            Lift();
            return;
        }
        if (course.Run.State == RunnerRun.RunState.Ready)
        {
            // A tap starts the run; the finger stays down to steer.
            if (!pressed) Press();
            return;
        }
        if (!pressed)
        {
            Press();
            return;
        }
        Steer(course);
    }

    void Steer(RunnerCourse c)
    {
        var runner = c.Follower.transform;
        var at = runner.Position;
        var forward = Flat(runner.Forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var swerve = c.Swerve;
        float x = swerve.transform.LocalPosition.X;
        float want = Aim(c, at, forward, right, x, swerve.moveMax);

        float dt = Time.DeltaTime;
        if (dt <= 0f || swerve.slideSensitivity <= 0f) return;
        float shift = Math.Clamp((want - x) * 0.6f, -maxShift * dt, maxShift * dt);
        // The swerve moves dt × sensitivity per reference pixel of drag in the frame.
        float referencePixels = shift / (dt * swerve.slideSensitivity);
        float pixels = referencePixels * input.ScreenSize.X / SwerveInput.ReferenceWidth;
        var next = finger + new Vector2(pixels, 0f);
        if (next.X < 4f || next.X > input.ScreenSize.X - 4f)
        {
            // Out of screen: lift and put the finger down in the middle again; the lost frame is a frame of no shift.
            Lift();
            return;
        }
        finger = next;
        input.DragTo(finger);
    }

    /// <summary>The side position to steer to: the nearest leaf gate or seed ahead, else out of a hazard's lane, else where it is.</summary>
    float Aim(RunnerCourse c, Vector3 at, Vector3 forward, Vector3 right, float x, float limit)
    {
        float best = float.MaxValue;
        float want = x;
        var leaves = c.Meters.Leaves;
        Consider(c.Gates, leaves, at, forward, right, ref best, ref want);
        Consider(c.Seeds, leaves, at, forward, right, ref best, ref want);
        if (best == float.MaxValue)
        {
            for (int i = 0; i < c.Hazards.Count; i++)
            {
                var hazard = c.Hazards[i];
                if (hazard == null) continue;
                var d = hazard.transform.Position - at;
                float ahead = Vector3.Dot(d, forward);
                if (ahead < 0f || ahead > lookAhead * 0.7f) continue;
                float side = Vector3.Dot(d, right);
                if (MathF.Abs(side - x) < hazardHalfWidth)
                    want = side > 0f ? side - hazardHalfWidth - 0.3f : side + hazardHalfWidth + 0.3f;
            }
        }
        return Math.Clamp(want, -limit, limit);
    }

    void Consider(List<ResourceGainCollectible> items, ResourceData meter, Vector3 at, Vector3 forward, Vector3 right, ref float best, ref float want)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null || !ReferenceEquals(item.ResourceData, meter)) continue;
            var d = item.transform.Position - at;
            float ahead = Vector3.Dot(d, forward);
            if (ahead < 0.3f || ahead > lookAhead || ahead >= best) continue;
            best = ahead;
            want = Vector3.Dot(d, right);
        }
    }

    void Press()
    {
        finger = input.ScreenSize * 0.5f;
        input.PressAt(finger);
        pressed = true;
    }

    void Lift()
    {
        if (!pressed) return;
        input.Release();
        pressed = false;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }
}
