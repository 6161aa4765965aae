using Morvek;
using Orrery.Hosting;
using Orrery.Platform;

namespace Terravale.Tests.Flow;

public sealed class StorageManagerTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.ForTests(out _);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_fresh_install_creates_both_keys_at_their_first_read()
    {
        var storage = new StorageManager(host.Preferences);
        Assert.False(host.Preferences.HasKey("CurrentLevel"));

        Assert.Equal(1, storage.CurrentLevel);
        Assert.True(storage.InLevelTransition);

        Assert.Equal(1, host.Preferences.GetInt("CurrentLevel"));
        Assert.Equal(1, host.Preferences.GetInt("InLevelTransition"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_reads_as_in_transition(int stored, bool expected)
    {
        host.Preferences.SetInt("InLevelTransition", stored);
        Assert.Equal(expected, new StorageManager(host.Preferences).InLevelTransition);
    }

    [Fact]
    public void Writes_go_to_the_preferences_and_survive_a_restart()
    {
        var storage = new StorageManager(host.Preferences);
        storage.InLevelTransition = false;
        storage.CurrentLevel = 3;
        Assert.Equal(0, host.Preferences.GetInt("InLevelTransition", -1));

        // Another host over the same data folder stands for the next launch.
        using var relaunched = new HeadlessHost(new GameHostOptions { DataPath = host.Application.PersistentDataPath });
        var again = new StorageManager(relaunched.Preferences);
        Assert.Equal(3, again.CurrentLevel);
        Assert.False(again.InLevelTransition);

        again.InLevelTransition = true;
        Assert.Equal(1, relaunched.Preferences.GetInt("InLevelTransition"));
    }
}
