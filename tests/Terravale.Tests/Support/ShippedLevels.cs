using Terravale.Content.Levels;

namespace Terravale.Tests.Support;

/// <summary>Every level the game ships, as theory rows: a new level file is covered with no test code.</summary>
public static class ShippedLevels
{
    public static TheoryData<int> All()
    {
        var levels = new TheoryData<int>();
        for (int n = 1; n <= LevelScenes.Count; n++) levels.Add(n);
        return levels;
    }
}
