using System.Numerics;
using Morvek.PathCreator;
using Morvek.Runner;
using Path = Morvek.PathCreator.Path;
using Orrery.Hosting;
using Orrery.Mathematics;
using Orrery.SceneGraph;

namespace Terravale.Runner;

/// <summary>
/// Lays the pieces a turned-track generator chose end to end under a path: each straight moves the track on by
/// its measured length, each corner by its offset forward and to its side, turning the way on by a quarter.
/// </summary>
public static class RunnerTrackLayout
{
    /// <summary>The placed pieces, in track order.</summary>
    public static List<BlockSection> Lay(RunnerTurnedPathCreator creator, Path path)
    {
        var host = GameHost.RequireCurrent();
        var placed = new List<BlockSection>(creator.List.Count);
        var at = Vector3.Zero;
        float heading = 0f;
        for (int i = 0; i < creator.List.Count; i++)
        {
            var piece = creator.List[i];
            var rotation = MathX.Euler(0f, heading, 0f);
            var go = piece.Instantiate(host, path.transform, at, rotation);
            go.Name = $"{i:00} {piece.Name}";
            var section = go.GetComponent<BlockSection>() ?? throw new InvalidOperationException($"Track piece '{piece.Name}' has no BlockSection.");
            section.Init();
            placed.Add(section);
            bool right = ReferenceEquals(piece, creator.turnRight);
            if (right || ReferenceEquals(piece, creator.turnLeft))
            {
                float side = right ? 1f : -1f;
                at += Vector3.Transform(new Vector3(side * creator.cornerOffset, 0f, creator.cornerOffset), rotation);
                heading += side * 90f;
            }
            else
            {
                at += Vector3.Transform(new Vector3(0f, 0f, section.lengthZ), rotation);
            }
        }
        return placed;
    }
}
