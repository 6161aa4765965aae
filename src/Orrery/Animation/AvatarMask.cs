namespace Orrery.Animation;

/// <summary>The bones a layer may move: each listed path and every bone below it.</summary>
public sealed class AvatarMask
{
    readonly HashSet<string> roots = new(StringComparer.Ordinal);

    public AvatarMask(params string[] paths)
    {
        foreach (var p in paths) Include(p);
    }

    public AvatarMask Include(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        roots.Add(path.Trim('/'));
        return this;
    }

    public bool Contains(string path)
    {
        if (roots.Contains(path)) return true;
        for (int i = path.LastIndexOf('/'); i > 0; i = path.LastIndexOf('/', i - 1))
            if (roots.Contains(path[..i])) return true;
        return false;
    }
}
