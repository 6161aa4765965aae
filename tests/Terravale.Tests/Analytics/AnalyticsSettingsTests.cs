/*
 * Checks how analytics keys are chosen per platform and what the two shared instances give when no
 * asset is registered. A new headless host is built in the constructor for each test and disposed
 * after it, and the static Instance properties are read while that host is live. The log sink
 * filled by the same constructor call shows whether a fallback was announced once or not at all.
 */
using Kestrova.Analytics;
using Kestrova.Analytics.IdfaAuthorization;
using Orrery.Hosting;

namespace Terravale.Tests.Analytics;

public sealed class AnalyticsSettingsTests : IDisposable
{
    readonly HeadlessHost host;
    readonly Orrery.Platform.CaptureLogSink log;

    public AnalyticsSettingsTests() => host = HeadlessHost.ForTests(out log);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Keys_are_taken_per_platform_and_ignore_or_other_platforms_read_empty()
    {
        // The arguments run iOS game key, iOS secret, Android game key, Android secret. Here
        // "ignore" sits in the Android game key, so that key reads empty while the secret beside
        // it is still returned.
        var settings = new AnalyticsSettings("ios-game", "ios-secret", "ignore", "android-secret");

        Assert.Equal("", settings.GetGameKey(RuntimePlatform.Android));
        Assert.Equal("android-secret", settings.GetSecretKey(RuntimePlatform.Android));
        Assert.Equal("ios-game", settings.GetGameKey(RuntimePlatform.IPhonePlayer));
        Assert.Equal("ios-secret", settings.GetSecretKey(RuntimePlatform.IPhonePlayer));
        Assert.Equal("", settings.GetGameKey(RuntimePlatform.LinuxPlayer));
        Assert.Equal("", new AnalyticsSettings("a", "b", "c", "d").GetSecretKey(RuntimePlatform.WindowsPlayer));
        // The marker is matched by case: "Ignore" comes back unchanged. A null key also passes
        // through as null and is not turned into an empty string.
        Assert.Equal("Ignore", new AnalyticsSettings(gameAnalyticsAndroidGameKey: "Ignore").GetGameKey(RuntimePlatform.Android));
        Assert.Null(new AnalyticsSettings(gameAnalyticsAndroidGameKey: null).GetGameKey(RuntimePlatform.Android));
    }

    [Fact]
    public void Without_an_asset_the_settings_are_the_defaults_with_one_log_line()
    {
        var settings = AnalyticsSettings.Instance;

        Assert.Same(settings, AnalyticsSettings.Instance);
        Assert.False(settings.LoggingEnabled);
        Assert.Equal("", settings.GetGameKey(RuntimePlatform.Android));
        Assert.Equal(new[] { "KESTROVA ANALYTICS: There's no analytics settings. Creating a new one." }, log.Messages);
    }

    [Fact]
    public void A_registered_asset_is_the_instance()
    {
        var asset = new AnalyticsSettings(facebookAppId: "123", loggingEnabled: true);
        // Registration comes before the first read of Instance. The empty log below shows that the
        // fallback was then not taken.
        host.Resources.Register(AnalyticsSettings.ResourcePath, asset);

        Assert.Same(asset, AnalyticsSettings.Instance);
        Assert.Equal("123", AnalyticsSettings.Instance.FacebookAppId);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void The_tracking_prompt_container_falls_back_to_its_default_text_and_ids()
    {
        var container = IdfaAuthorizationInfoContainer.Instance;

        Assert.StartsWith("Your data may be used by our team", container.UserTrackingUsageDescription, StringComparison.Ordinal);
        Assert.Equal(new[] { "v9wttpbfk9.skadnetwork", "n38lu8286q.skadnetwork" }, container.SkadNetworkIds);
        Assert.Equal(new[] { "KESTROVA ANALYTICS: There's no Idfa authorization info container. Creating a new one." }, log.Messages);
    }
}
