namespace Kestrova.Lite.Utils;

/// <summary>Whether a change to a save store goes to its file now, respects the cooldown, or stays in memory.</summary>
public enum SaveMode
{
    /// <summary>Write the file unless the cooldown is in effect.</summary>
    Normal = 0,
    /// <summary>Write the file even during the cooldown.</summary>
    Force = 1,
    /// <summary>Never write the file; the change stays in memory until a later save passes.</summary>
    Skip = 2,
}
