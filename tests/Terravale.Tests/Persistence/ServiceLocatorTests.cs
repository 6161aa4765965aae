/*
 * Checks the service locator and the build number container against a headless host, reading what
 * they write from its captured log. xUnit builds the class anew for each test, so the constructor
 * starts a host and Dispose ends it, and the exact log assertions see one test's messages only.
 * Where a test goes through a static Instance, it relies on the host made just before.
 */
using Kestrova.Lite.AntiPattern;
using Kestrova.Lite.Utils;
using Orrery.Hosting;
using Orrery.Platform;

namespace Terravale.Tests.Persistence;

public sealed class ServiceLocatorTests : IDisposable
{
    readonly HeadlessHost host;
    readonly CaptureLogSink log;

    public ServiceLocatorTests() => host = HeadlessHost.ForTests(out log);

    public void Dispose() => host.Dispose();

    interface IThing { }
    sealed class Thing : IThing { }

    [Fact]
    public void Registering_a_type_twice_keeps_the_first_object_and_warns_once_per_extra_call()
    {
        var locator = ServiceLocator.Instance;
        var first = new Thing();
        locator.RegisterService<IThing>(first);
        locator.RegisterService<IThing>(new Thing());
        locator.RegisterService<IThing>(new Thing());

        Assert.True(locator.TryGetService<IThing>(out var found));
        Assert.Same(first, found);
        var warning = "Service of type " + typeof(IThing).FullName + " already registered!";
        // The first registration is silent and the two refused ones each add the same line, so
        // three calls give two warnings.
        Assert.Equal(new[] { warning, warning }, log.MessagesAt(LogLevel.Warning));
        Assert.Same(locator, ServiceLocator.Instance);
    }

    [Fact]
    public void Looking_up_an_unregistered_type_warns_with_its_full_name_and_leaves_the_out_value_empty()
    {
        Assert.False(ServiceLocator.Instance.TryGetService<ISaveSystem>(out var found));
        Assert.Null(found);
        Assert.Equal(new[] { "Service of type Kestrova.Lite.Utils.ISaveSystem not found!" }, log.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void The_indestructible_list_holds_each_object_once()
    {
        var locator = new ServiceLocator(host.Log);
        var a = new object();
        locator.AddToIndestructible(a);
        locator.AddToIndestructible(a);
        Assert.Single(locator.IndestructibleInstances);
        locator.RemoveFromNonDestroyable(a);
        // Removing an object that is no longer listed must pass quietly, just as adding it twice
        // did.
        locator.RemoveFromNonDestroyable(a);
        Assert.Empty(locator.IndestructibleInstances);
    }

    [Fact]
    public void The_build_number_comes_from_its_asset_or_falls_back_to_0_with_a_log_line()
    {
        // No asset is registered with this host, so the read takes the fallback; the list compared
        // next covers messages of every level.
        Assert.Equal(0, BuildNumberContainer.Instance.BuildNumber);
        Assert.Equal(new[] { "KESTROVA LITE: There's no build number container. Creating a new one." }, log.Messages);

        using var other = HeadlessHost.ForTests(out var otherLog);
        other.Resources.Register(BuildNumberContainer.ResourcePath, new BuildNumberContainer(42));
        // A value of 42 after the earlier 0 shows that Instance follows the newest host instead of
        // keeping the container made under the first. The asset has to be registered before this
        // read.
        Assert.Equal(42, BuildNumberContainer.Instance.BuildNumber);
        Assert.Same(BuildNumberContainer.Instance, BuildNumberContainer.Instance);
        Assert.Empty(otherLog.Messages);
    }
}
