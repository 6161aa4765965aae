namespace Morvek;

/// <summary>Per-level configuration handed out by the level installer; it carries nothing yet.</summary>
public class GameConfig
{
}
