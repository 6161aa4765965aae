namespace Orrery.Scenes;

/// <summary>Fills a freshly made scene with its objects. New game objects made inside it land in that scene.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>The scenes a game can load, by build index (registration order) and by name.</summary>
public sealed class SceneRegistry
{
    readonly List<(string name, SceneBuilder builder)> entries = new();

    public int Count => entries.Count;

    /// <summary>Registers a scene and returns its build index.</summary>
    public int Add(string name, SceneBuilder builder)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        if (IndexOf(name) >= 0) throw new ArgumentException($"A scene named '{name}' is already registered.", nameof(name));
        entries.Add((name, builder));
        return entries.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].name == name) return i;
        return -1;
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public string NameOf(int buildIndex) => entries[buildIndex].name;

    internal SceneBuilder BuilderOf(int buildIndex) => entries[buildIndex].builder;
}
