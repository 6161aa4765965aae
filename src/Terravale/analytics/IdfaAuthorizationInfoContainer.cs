/*
 * Holds the tracking prompt's text and the ad-network ids. Instance looks in the current
 * ClassWideState first, then loads the asset at ResourcePath, and as a last resort builds an
 * object from the defaults.
 */
using Kestrova.Lite.Utils;

namespace Kestrova.Analytics.IdfaAuthorization;

/// <summary>The text of the iOS app-tracking prompt and the ad-network ids the iOS build declares; a data asset at "Kestrova/IdfaAuthorizationInfoContainer".</summary>
public sealed class IdfaAuthorizationInfoContainer
{
    public const string ResourcePath = "Kestrova/IdfaAuthorizationInfoContainer";

    public const string DefaultUserTrackingUsageDescription =
        "Your data may be used by our team and our partners for personalized advertising and analytics purposes.";

    readonly string _userTrackingUsageDescription;
    readonly string[] _skadNetworkIds;

    public IdfaAuthorizationInfoContainer(string userTrackingUsageDescription = DefaultUserTrackingUsageDescription, string[]? skadNetworkIds = null)
    {
        _userTrackingUsageDescription = userTrackingUsageDescription;
        // Only null brings in the default pair; an empty array is kept and means no ids. The array
        // is not copied, so later changes by the caller show through SkadNetworkIds.
        _skadNetworkIds = skadNetworkIds ?? new[] { "v9wttpbfk9.skadnetwork", "n38lu8286q.skadnetwork" };
    }

    public static IdfaAuthorizationInfoContainer Instance
    {
        get
        {
            var state = ClassWideState.Current;
            var cached = state.Get<IdfaAuthorizationInfoContainer>(typeof(IdfaAuthorizationInfoContainer));
            if (cached is not null) return cached;
            var made = GetOrCreateInstance(state);
            // Stored whether loaded or newly made, so the next read from this state returns the
            // same object without loading or logging again.
            state.Set(typeof(IdfaAuthorizationInfoContainer), made);
            return made;
        }
    }

    public string UserTrackingUsageDescription => _userTrackingUsageDescription;

    public IReadOnlyList<string> SkadNetworkIds => _skadNetworkIds;

    static IdfaAuthorizationInfoContainer GetOrCreateInstance(ClassWideState state)
    {
        var loaded = state.Host.Resources.Load<IdfaAuthorizationInfoContainer>(ResourcePath);
        if (loaded is not null) return loaded;
        // A missing asset is not an error: the replacement lives in memory only and is not written
        // to the resource path.
        state.Host.Log.Info("KESTROVA ANALYTICS: There's no Idfa authorization info container. Creating a new one.");
        return new IdfaAuthorizationInfoContainer();
    }
}
