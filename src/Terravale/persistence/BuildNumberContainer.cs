using Orrery.Hosting;

namespace Kestrova.Lite.Utils;

/// <summary>The build number of this build, a data asset at "Kestrova/BuildNumber".</summary>
public sealed class BuildNumberContainer
{
    public const string ResourcePath = "Kestrova/BuildNumber";

    readonly int _buildNumber;

    public BuildNumberContainer(int buildNumber = 0) => _buildNumber = buildNumber;

    public int BuildNumber => _buildNumber;

    /// <summary>The loaded asset, or a fresh one with build number 0 when the resources have none.</summary>
    public static BuildNumberContainer Instance
    {
        get
        {
            var state = ClassWideState.Current;
            var cached = state.Get<BuildNumberContainer>(typeof(BuildNumberContainer));
            if (cached is not null) return cached;
            var loaded = state.Host.Resources.Load<BuildNumberContainer>(ResourcePath);
            if (loaded is null)
            {
                state.Host.Log.Info("KESTROVA LITE: There's no build number container. Creating a new one.");
                loaded = new BuildNumberContainer();
            }
            state.Set(typeof(BuildNumberContainer), loaded);
            return loaded;
        }
    }
}
