using Kestrova.Lite.Utils;
using Orrery.SceneGraph;

namespace Kestrova.Lite.AntiPattern;

/// <summary>Keeps the first scene object of a name alive and destroys every later one of that name as it wakes.</summary>
public sealed class OnlyOneInstanceOfThisObject : Behaviour
{
    // Entries are never removed: a name stays taken even after its first object is gone.
    sealed class Saved
    {
        public readonly Dictionary<string, GameObject> _savedInstances = new(StringComparer.Ordinal);
    }

    /// <summary>The first scene object seen with each name, for the running game.</summary>
    public static Dictionary<string, GameObject> SavedInstances =>
        ClassWideState.Current.GetOrAdd(typeof(Saved), static () => new Saved())._savedInstances;

    protected override void Awake()
    {
        var saved = ClassWideState.Of(Host).GetOrAdd(typeof(Saved), static () => new Saved())._savedInstances;
        var go = gameObject;
        if (saved.TryGetValue(go.Name, out var first))
        {
            if (!ReferenceEquals(first, go)) Destroy(go);
            return;
        }
        saved.Add(go.Name, go);
    }
}
