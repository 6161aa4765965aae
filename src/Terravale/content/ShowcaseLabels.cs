using System.Numerics;
using Orrery.Audio;
using Orrery.Bending;
using Orrery.Particles;
using Orrery.SceneGraph;
using Orrery.UI;

namespace Terravale.Content;

/// <summary>Keeps a world-space label where the bent world shows its flat position, rising and fading on a loop when asked.</summary>
public sealed class ShowcaseLabel : Behaviour
{
    public WorldBendController? Bend { get; set; }
    /// <summary>The flat position; an offset from <see cref="Follow"/> when that is set.</summary>
    public Vector3 Origin { get; set; }
    public Transform? Follow { get; set; }
    /// <summary>Seconds per rise; 0 keeps the label still.</summary>
    public float RisePeriod { get; set; }
    public float RiseHeight { get; set; } = 1.4f;
    public CanvasGroup? Group { get; set; }
    /// <summary>Played at the start of every rise.</summary>
    public AudioSource? Sound { get; set; }
    /// <summary>Bursts at the start of every rise, beside the character.</summary>
    public ParticleSystem? Burst { get; set; }
    int cycle = -1;

    protected override void LateUpdate()
    {
        float lift = 0f;
        if (RisePeriod > 0f)
        {
            float t = Time.Time % RisePeriod / RisePeriod;
            int n = (int)(Time.Time / RisePeriod);
            if (n != cycle)
            {
                cycle = n;
                if (Burst is not null && Follow is not null)
                {
                    Burst.transform.Position = Follow.Position + new Vector3(0.5f, 0.6f, 0.6f);
                    Burst.Emit(12);
                }
                if (Sound is not null)
                {
                    Sound.Pitch = Host.Random.Range(0.8f, 1.2f);
                    Sound.Play();
                }
            }
            lift = (1f - (1f - t) * (1f - t)) * RiseHeight;
            if (Group is not null) Group.Alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        }
        var p = (Follow is null ? Origin : Follow.Position + Origin) + new Vector3(0, lift, 0);
        transform.Position = Bend is null ? p : Bend.GetBentPosition(p);
    }
}
