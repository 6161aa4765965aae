using System.Reflection;
using Morvek;
using Orrery.Hosting;
using Orrery.Raylib;

namespace Terravale.Desktop;

/// <summary>The game's own code: the game, the engine and the desktop backend.</summary>
public static class GameCode
{
    public static Assembly[] Assemblies => [typeof(GameProject).Assembly, typeof(GameHost).Assembly, typeof(RaylibHost).Assembly];

    /// <summary>
    /// Compiles it on a spare core while the window opens, the data folder is checked and the splash plays, rather
    /// than in a level's first frames.
    /// </summary>
    public static Task<PrecompileReport> PrecompileInBackground() => Precompiler.InBackground(Assemblies);
}
