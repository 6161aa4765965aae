/*
 * Checks how StorageManager keeps the current level and the transition flag in the preferences:
 * first values, odd values, a restart and a damaged file. Each test works on a host of its own and
 * compares the manager's properties with the raw keys beneath them.
 */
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
        // Creating the manager writes nothing; the first read of each property stores its default
        // of 1.
        Assert.False(host.Preferences.HasKey("CurrentLevel"));

        Assert.Equal(1, storage.CurrentLevel);
        Assert.True(storage.InLevelTransition);

        Assert.Equal(1, host.Preferences.GetInt("CurrentLevel"));
        Assert.Equal(1, host.Preferences.GetInt("InLevelTransition"));
    }

    /// <summary>
    /// The 2 and -1 rows show that the flag is compared with one, not merely tested for being
    /// non-zero.
    /// </summary>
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
        // The first host is still open and nothing was saved explicitly, so the setters alone must
        // have brought the values to disk.
        var again = new StorageManager(relaunched.Preferences);
        Assert.Equal(3, again.CurrentLevel);
        Assert.False(again.InLevelTransition);

        again.InLevelTransition = true;
        Assert.Equal(1, relaunched.Preferences.GetInt("InLevelTransition"));
    }

    [Theory]
    [InlineData((byte)'X', "the member \"CuXrentLevel\" is not one the game stores")]
    [InlineData((byte)0xFF, "a member whose name is not readable text (value 3)")]
    public void A_damaged_level_name_is_logged_and_the_file_kept_aside_before_it_is_rewritten(byte damage, string logged)
    {
        var file = "{\n  \"CurrentLevel\": 3,\n  \"InLevelTransition\": 0\n}"u8.ToArray();
        // Byte 7 is the first "r" of CurrentLevel, after the brace, newline, two spaces, quote,
        // "C" and "u". "X" gives a readable but unknown name, while 0xFF can never occur in UTF-8.
        file[7] = damage;
        string? path = null;
        // The callback runs while the host is being made, so path is set before the checks use it.
        using var damaged = HeadlessHost.ForTests(out var log, prepareDataFolder: dir => File.WriteAllBytes(path = Path.Combine(dir, Preferences.FileName), file));

        var storage = new StorageManager(damaged.Preferences);
        // The damaged member is dropped and the default returned, while the intact flag keeps its
        // stored 0.
        Assert.Equal(1, storage.CurrentLevel);
        Assert.False(storage.InLevelTransition);

        Assert.Equal([$"Preferences file {path}: {logged}; it is dropped, the file as it was is kept as {path}.corrupt."], log.MessagesAt(LogLevel.Warning));
        Assert.Equal(file, File.ReadAllBytes(path + ".corrupt"));
    }
}
