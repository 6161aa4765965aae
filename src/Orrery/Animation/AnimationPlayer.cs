using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.Animation;

/// <summary>
/// Plays clips on the bones below its object, in layers (masks, weights, fades), after the frame's updates.
/// Bones are the children named by the clips' curve paths; each turns away from the rotation it had when
/// first bound, and goes back to it when nothing moves it.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    readonly List<AnimationLayer> layers = new();
    readonly Dictionary<string, int> boneIndex = new(StringComparer.Ordinal);
    readonly List<string> bonePaths = new();
    readonly List<Transform?> bones = new();
    readonly List<Quaternion> rest = new();
    Quaternion[] final = Array.Empty<Quaternion>();

    /// <summary>Layer <paramref name="index"/>, made on first use with weight 0; layer 0 lies at the bottom.</summary>
    public AnimationLayer Layer(int index)
    {
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index), "Layers run from 0 to 31.");
        while (layers.Count <= index)
        {
            var layer = new AnimationLayer(this, layers.Count);
            layer.Resize(bones.Count);
            layers.Add(layer);
            RefreshMasks();
        }
        return layers[index];
    }

    public IReadOnlyList<AnimationLayer> Layers => layers;

    /// <summary>Plays on layer 0.</summary>
    public AnimationState Play(AnimationTransition transition, float fadeDuration = 0f, FadeMode mode = FadeMode.FixedSpeed) =>
        Layer(0).Play(transition, fadeDuration, mode);

    /// <summary>The bone transform at <paramref name="path"/>, or null when there is no such child.</summary>
    public Transform? Bone(string path) => boneIndex.TryGetValue(path, out int i) ? bones[i] : null;

    internal int BoneIndex(string path)
    {
        if (boneIndex.TryGetValue(path, out int index)) return index;
        var bone = Find(transform, path);
        if (bone is null) Host.Log.Warning($"Animation on '{Name}' has no bone '{path}'; its curve is ignored.");
        index = bones.Count;
        boneIndex.Add(path, index);
        bonePaths.Add(path);
        bones.Add(bone);
        rest.Add(bone?.LocalRotation ?? Quaternion.Identity);
        Array.Resize(ref final, bones.Count);
        for (int i = 0; i < layers.Count; i++) layers[i].Resize(bones.Count);
        RefreshMasks();
        return index;
    }

    internal void RefreshMasks()
    {
        for (int l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            layer.Resize(bones.Count);
            for (int b = 0; b < bones.Count; b++) layer.allowed[b] = layer.Mask?.Contains(bonePaths[b]) ?? true;
        }
    }

    static Transform? Find(Transform root, string path)
    {
        var current = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            var children = current.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].gameObject.Name == part) { next = children[i]; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    protected override void LateUpdate() => Evaluate(Time.DeltaTime);

    /// <summary>Moves every layer by <paramref name="deltaTime"/>, raising the events passed, and poses the bones.</summary>
    public void Evaluate(float deltaTime)
    {
        for (int l = 0; l < layers.Count; l++) layers[l].Advance(deltaTime);

        Array.Fill(final, Quaternion.Identity);
        for (int l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            float w = layer.Weight;
            if (!(w > 0f)) continue;
            layer.BuildPose();
            for (int b = 0; b < final.Length; b++)
            {
                float covered = layer.poseWeights[b];
                if (!(covered > 0f) || !layer.allowed[b]) continue;
                var offset = covered >= 1f ? layer.pose[b] : Quaternion.Slerp(Quaternion.Identity, layer.pose[b], covered);
                final[b] = Quaternion.Normalize(Quaternion.Slerp(final[b], offset, w));
            }
        }
        for (int b = 0; b < final.Length; b++)
        {
            var bone = bones[b];
            if (bone != null) bone.LocalRotation = rest[b] * final[b];
        }
    }
}
