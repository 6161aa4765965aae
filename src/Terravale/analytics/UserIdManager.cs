using Kestrova.Lite.Utils;
using Orrery.Hosting;
using Orrery.Platform;

namespace Kestrova.Analytics;

/// <summary>
/// The user id reported to the analytics services: the SHA-256 digest of the device id, made once and
/// kept in the "Analytics" store, so it stays the same if the device id later changes.
/// </summary>
public sealed class UserIdManager
{
    const string _userIdKey = "userId";

    readonly ISaveSystem _saveSystem;
    readonly Func<string> _deviceUniqueIdentifier;
    readonly Log _log;

    public UserIdManager() : this(GameHost.RequireCurrent()) { }

    public UserIdManager(GameHost host)
        : this(new SaveSystemJson("Analytics", false, 1f, false, null, SaveSystemEnvironment.FromHost(host)),
            () => host.Application.DeviceUniqueIdentifier, host.Log) { }

    /// <summary>A manager over a given store and device id, for tests and tools.</summary>
    public UserIdManager(ISaveSystem saveSystem, Func<string> deviceUniqueIdentifier, Log log)
    {
        _saveSystem = saveSystem;
        _deviceUniqueIdentifier = deviceUniqueIdentifier;
        _log = log;
    }

    public string GetUserId()
    {
        string? userId = null;
        if (_saveSystem.HasKey(_userIdKey))
        {
            try
            {
                userId = _saveSystem.GetValue<string>(_userIdKey, null);
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidOperationException)
            {
                userId = null;
            }
            if (string.IsNullOrEmpty(userId))
                _log.Warning("KESTROVA ANALYTICS: The stored user id could not be read; deriving it from the device again.");
        }
        if (string.IsNullOrEmpty(userId)) userId = SHA256Util.Hash(_deviceUniqueIdentifier());
        try
        {
            _saveSystem.SetValue(_userIdKey, userId, SaveMode.Normal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The id derives from the device again next time; not keeping it must not stop analytics.
            _log.Warning("KESTROVA ANALYTICS: The user id could not be kept: " + e.Message);
        }
        return userId;
    }
}
