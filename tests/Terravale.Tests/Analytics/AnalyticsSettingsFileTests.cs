/*
 * Checks how analytics settings are read from a JSON file in the game's data directory. Every test
 * has its own temporary directory and a log with a capturing sink; it writes a file or leaves it
 * out, calls Load, and looks at the settings and the messages. Load returns usable settings in all
 * the cases here, falling back to defaults and explaining in the log what it could not use.
 */
using Kestrova.Analytics;
using Kestrova.GameName;
using Orrery.Platform;

namespace Terravale.Tests.Analytics;

public sealed class AnalyticsSettingsFileTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("terravale-analytics-settings-").FullName;
    readonly Log log = new();
    readonly CaptureLogSink sink = new();

    public AnalyticsSettingsFileTests() => log.AddSink(sink);

    public void Dispose() => Directory.Delete(data, true);

    [Fact]
    public void Without_a_file_there_are_no_keys_and_every_event_goes_to_the_local_log()
    {
        var settings = AnalyticsSettingsFile.Load(data, log);

        Assert.Equal("", settings.GetGameKey(RuntimePlatform.Android));
        Assert.Equal("", settings.GetSecretKey(RuntimePlatform.Android));
        Assert.True(settings.RecordLocally);
        Assert.False(settings.LoggingEnabled);
        // A missing file is a normal state, so it is not worth even a warning.
        Assert.Empty(sink.Messages);
    }

    [Fact]
    public void The_keys_come_from_the_file_and_no_key_is_ever_written_to_the_log()
    {
        // The last member differs from the first only in the case of one letter. Names are matched
        // exactly, so it is reported as unknown and does not replace the real key.
        File.WriteAllText(AnalyticsSettingsFile.PathIn(data), """
            {
              "gameAnalyticsAndroidGameKey": "android-game-7f3a",
              "gameAnalyticsAndroidSecretKey": "android-secret-91c2",
              "gameAnalyticsIosGameKey": "ios-game-0b1d",
              "gameAnalyticsIosSecretKey": "ios-secret-55e0",
              "facebookAppId": "1234567",
              "loggingEnabled": true,
              "gameAnalyticsAndroidGamekey": "typo-d4e8"
            }
            """);

        var settings = AnalyticsSettingsFile.Load(data, log);

        Assert.Equal("android-game-7f3a", settings.GetGameKey(RuntimePlatform.Android));
        Assert.Equal("android-secret-91c2", settings.GetSecretKey(RuntimePlatform.Android));
        Assert.Equal("ios-secret-55e0", settings.GetSecretKey(RuntimePlatform.IPhonePlayer));
        Assert.Equal("1234567", settings.FacebookAppId);
        Assert.True(settings.LoggingEnabled);
        // The misspelt member is named, its value is not.
        var warning = Assert.Single(sink.MessagesAt(LogLevel.Warning));
        Assert.Contains("\"gameAnalyticsAndroidGamekey\" is not a setting the game reads", warning);
        // Looks for fragments of the values, so a message quoting only part of one would fail as
        // well.
        Assert.DoesNotContain(sink.Messages, m => m.Contains("7f3a") || m.Contains("91c2") || m.Contains("d4e8") || m.Contains("secret-"));
    }

    /// <summary>
    /// A file that does not parse, or whose root is not an object, is an error and loses all its
    /// values. A single member of the wrong type is only a warning and loses just itself: in the
    /// last case the game key "g" survives a bad loggingEnabled.
    /// </summary>
    [Theory]
    [InlineData("{ \"gameAnalyticsAndroidGameKey\": ", LogLevel.Error, "could not be read", "")]
    [InlineData("[\"android-game-7f3a\"]", LogLevel.Error, "it holds Array where the settings belong", "")]
    [InlineData("{ \"gameAnalyticsAndroidGameKey\": 7, \"gameAnalyticsAndroidSecretKey\": \"s\" }", LogLevel.Warning, "\"gameAnalyticsAndroidGameKey\" is not text; it is left unset", "")]
    [InlineData("{ \"gameAnalyticsAndroidGameKey\": \"g\", \"gameAnalyticsAndroidSecretKey\": \"s\", \"loggingEnabled\": \"yes\" }", LogLevel.Warning, "\"loggingEnabled\" is not true or false", "g")]
    public void A_file_or_member_that_does_not_read_is_named_the_file_left_as_it_is_and_the_default_used(string text, LogLevel level, string why, string gameKey)
    {
        var path = AnalyticsSettingsFile.PathIn(data);
        File.WriteAllText(path, text);

        var settings = AnalyticsSettingsFile.Load(data, log);

        var line = Assert.Single(sink.MessagesAt(level));
        // The message has to name the file as well as the reason, so that a player can find what
        // to correct.
        Assert.Contains(path, line);
        Assert.Contains(why, line);
        Assert.True(settings.RecordLocally);
        Assert.False(settings.LoggingEnabled);
        Assert.Equal(gameKey, settings.GetGameKey(RuntimePlatform.Android));
        // Loading must not rewrite or repair the file, or the user's text would be lost.
        Assert.Equal(text, File.ReadAllText(path));
    }
}
