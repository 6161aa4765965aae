using Orrery.Hosting;

namespace Kestrova.Lite.Utils;

/// <summary>
/// Settings of the save stores, loaded from the resources at "Kestrova/SaveSystemSettings" when the
/// content registers one; the defaults apply otherwise.
/// </summary>
public sealed class SaveSystemSettings
{
    public const string ResourcePath = "Kestrova/SaveSystemSettings";

    /// <summary>The digest key every existing save was signed with; changing it makes old saves report invalid.</summary>
    public const int DefaultHashKey = 4826153;

    readonly int _hashKey;

    public SaveSystemSettings(int hashKey = DefaultHashKey)
    {
        if (hashKey <= 0) throw new ArgumentOutOfRangeException(nameof(hashKey), "The save digest key must be a positive integer.");
        _hashKey = hashKey;
    }

    /// <summary>The integer whose decimal digits, as ASCII, key the HMAC-MD5 digest of a save file.</summary>
    public int HashKey => _hashKey;

    /// <summary>The settings registered with the host's resources, or the defaults.</summary>
    public static SaveSystemSettings For(GameHost host) =>
        host.Resources.Load<SaveSystemSettings>(ResourcePath) ?? new SaveSystemSettings();
}
