using System.Numerics;
using _Project.Scripts._Managers;
using _Project.Scripts._Project.Generic;
using Morvek;
using Orrery.Bending;
using Orrery.Cameras;
using Orrery.Feedback;
using Orrery.Injection;
using Orrery.Particles;
using Orrery.SceneGraph;
using Orrery.Scenes;
using Orrery.UI;
using Terravale.Generic;
using UI.Floating;

namespace Terravale.Content.Levels;

/// <summary>
/// Adds a game level's presentation into the scene being built: the feedback manager with its hit and win
/// sequences, the confetti, the camera's far view at take-off, and the pins that keep world-space canvases and
/// rising labels where the bent world shows them.
/// </summary>
public static class LevelPresentation
{
    public static void Build(Level level)
    {
        var scene = level.Player.gameObject.Scene;
        var bend = scene.FindFirstComponent<WorldBendController>(includeInactive: true);
        Feedback(scene, level);
        var rig = scene.FindFirstComponent<CameraRig>(includeInactive: true);
        if (rig is not null) rig.gameObject.AddComponent<CameraController>().animator = rig;
        if (rig is not null && bend is not null) FarBend(rig, bend, level);
        Bending(scene, bend, level);
    }

    /// <summary>
    /// How far round the sphere, in radians, the map's farthest tile corner reaches in the far view: at a radian the
    /// planet reads as a ball. Tighter, the ship climbing off it is bent larger still (the bend widens what stands
    /// high above the ground by its height over the radius) and swings at the camera.
    /// </summary>
    public const float FarWrap = 1f;

    static void FarBend(CameraRig rig, WorldBendController bend, Level level)
    {
        var map = level.Map;
        // The tiles are laid out round the origin; the farthest tile's outer corner sets how small the ball can be.
        float extent = 0f;
        for (int r = 0; r < map.Rows; r++)
        for (int c = 0; c < map.Columns; c++)
            if (map.EntryAt(r, c).IsTile)
            {
                var at = LevelBuilder.TileCentre(map, r, c);
                extent = MathF.Max(extent, new Vector2(MathF.Abs(at.X) + TileMeshes.Size * 0.5f, MathF.Abs(at.Z) + TileMeshes.Size * 0.5f).Length());
            }
        var far = rig.gameObject.AddComponent<FarViewBend>();
        far.bend = bend;
        far.pivot = bend.Pivot;
        far.centre = Vector3.Zero;
        far.nearRadius = bend.Radius;
        far.farRadius = MathF.Min(bend.Radius, extent / FarWrap);
    }

    static void Feedback(Scene scene, Level level)
    {
        var root = new GameObject("Feedback");
        var manager = root.AddComponent<FeedbackManager>();
        manager.resourceHitFb = Sequence(root.transform, "Hit Feedback", new HapticFeedback { hapticType = HapticType.MediumImpact },
            HitChips(root.transform, level.Map.Legend, level.Player.transform));
        // The HUD's progress bar, full by now, gives a bounce with the confetti.
        var bar = scene.FindFirstComponent<PlanetProgressBar>(includeInactive: true);
        manager.winFb = bar is null ? null : Sequence(root.transform, "Win Feedback",
            new ScalePunchFeedback { target = bar.transform, punch = new Vector3(0.25f), duration = 0.5f });

        var confetti = root.AddComponent<ConfettiManager>();
        confetti.confetti = Confetti(level.Player.transform);
        root.AddComponent<TerraformCelebration>();

        var installer = root.AddComponent<FeedbackInstaller>();
        installer.feedbackManager = manager;
        scene.FindFirstComponent<SceneContext>(includeInactive: true)!.Installers.Add(installer);
    }

    static FeedbackPlayer Sequence(Transform parent, string name, params Orrery.Feedback.Feedback[] feedbacks)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var player = go.AddComponent<FeedbackPlayer>();
        player.feedbacks.AddRange(feedbacks);
        return player;
    }

    /// <summary>A burst for each kind of the legend in its own look; a kind from elsewhere throws grey chips.</summary>
    static HitChipsFeedback HitChips(Transform parent, Legend legend, Transform player)
    {
        var chips = new HitChipsFeedback { striker = player };
        foreach (var kind in legend.Kinds)
        {
            if (!legend.TryGetUnit(kind, out var unit)) continue;
            var burst = ChipBurst(parent, unit);
            chips.looks[kind] = burst;
            if (unit == UnitKind.Stone) chips.fallback = burst;
        }
        chips.fallback ??= ChipBurst(parent, UnitKind.Stone);
        return chips;
    }

    /// <summary>Chips thrown up and out, falling back within a second: a few dozen at most in the air at once.</summary>
    static ParticleSystem ChipBurst(Transform parent, UnitKind unit)
    {
        var (sprite, light, dark) = HitChipLooks.For(unit);
        var go = new GameObject($"Hit Chips {unit}");
        go.transform.SetParent(parent, false);
        // Seeded while still asleep: its own seed, so the level's draws (shapes, shakes, label heights) stay as they were.
        go.SetActive(false);
        var particles = go.AddComponent<ParticleSystem>();
        particles.SetSeed(1 + (int)unit);
        particles.PlayOnAwake = false;
        particles.Looping = false;
        particles.EmissionRate = 0f;
        particles.MaxParticles = 64;
        particles.Texture = sprite.Texture;
        particles.StartColor = light;
        particles.StartColorMax = dark;
        particles.StartSpeed = new Vector2(2.5f, 4.5f);
        particles.StartLifetime = new Vector2(0.55f, 0.85f);
        particles.StartSize = new Vector2(0.28f, 0.4f);
        particles.EndSizeFactor = 0.8f;
        particles.ShapeRadius = 0.25f;
        particles.ConeAngle = 65f;
        particles.GravityModifier = 1.2f;
        go.SetActive(true);
        return particles;
    }

    /// <summary>A burst over the character's head that rains down around it.</summary>
    static ParticleSystem Confetti(Transform player)
    {
        var go = new GameObject("Confetti");
        go.transform.SetParent(player, false);
        go.transform.LocalPosition = new Vector3(0f, 3.5f, 0f);
        var particles = go.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.Looping = false;
        particles.Duration = 1f;
        particles.EmissionRate = 0f;
        particles.Bursts.Add(new ParticleBurst(0f, 120));
        particles.StartColor = Palette.Shirt;
        particles.StartColorMax = Palette.PadRing;
        particles.StartSpeed = new Vector2(4f, 8f);
        particles.StartLifetime = new Vector2(1.6f, 2.6f);
        particles.StartSize = new Vector2(0.12f, 0.22f);
        particles.EndSizeFactor = 0.8f;
        particles.ConeAngle = 55f;
        particles.GravityModifier = 0.4f;
        // Asleep until the celebration: a particle system draws its seed from the game's random numbers when it wakes,
        // and the level's own draws (the nodes' shakes, the labels' heights) should not shift for an effect not yet seen.
        go.SetActive(false);
        return particles;
    }

    /// <summary>
    /// The level's curvature beside its controller; every world-space canvas (pad labels, the ship's battery) pinned
    /// to its bent place; the rising labels bent as they rise. Particles are bent one by one as they are drawn.
    /// </summary>
    static void Bending(Scene scene, WorldBendController? bend, Level level)
    {
        if (bend is not null)
        {
            var curve = bend.gameObject.AddComponent<CurveOnStart>();
            curve.worldBendController = bend;
            curve.curvature = bend.Radius;
        }

        var canvases = new List<Canvas>();
        scene.FindComponents(canvases, includeInactive: true);
        foreach (var canvas in canvases)
        {
            // Rising labels move: the label curve below bends them frame by frame instead.
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace || canvas.GetComponentInParent<FloatingItem>(true) is not null) continue;
            var pin = Pin(canvas.transform, bend);
            // The ship hides its battery by its pin as it takes off.
            if (level.Ship is { } ship && ReferenceEquals(ship.shipBatteryCurve, canvas.transform)) ship.shipBatteryCurve = pin;
        }

        var spawner = scene.FindFirstComponent<FloatingImageTextSpawner>(includeInactive: true);
        if (spawner is not null)
        {
            var labels = spawner.gameObject.AddComponent<FloatingLabelCurve>();
            labels.spawner = spawner;
            labels.worldBendController = bend;
        }
    }

    /// <summary>
    /// Puts <paramref name="target"/> under a pinned holder standing where it stood, so that whatever turns the target
    /// itself (a label turning to the camera) keeps doing so while the holder carries it to its bent place.
    /// </summary>
    static TransformStaticPositionCurve Pin(Transform target, WorldBendController? bend)
    {
        var holder = new GameObject(target.gameObject.Name + " Pin");
        holder.transform.SetParent(target.Parent, false);
        holder.transform.LocalPosition = target.LocalPosition;
        holder.transform.LocalRotation = target.LocalRotation;
        holder.transform.SetSiblingIndex(target.GetSiblingIndex());
        target.SetParent(holder.transform, false);
        target.LocalPosition = Vector3.Zero;
        target.LocalRotation = Quaternion.Identity;
        var pin = holder.AddComponent<TransformStaticPositionCurve>();
        pin.worldBendController = bend;
        return pin;
    }
}
