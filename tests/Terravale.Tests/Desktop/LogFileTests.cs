using Morvek;
using Orrery.Platform;
using Terravale.Tests.Assembly;

namespace Terravale.Tests.Desktop;

/// <summary>The log file of the assembled game, as a player would open it after a bad start.</summary>
public sealed class LogFileTests
{
    [Fact]
    public void A_settings_file_cut_short_is_reported_in_a_log_line_a_text_reader_can_show()
    {
        // The parser's message for a file that ends mid-object quotes the end of the text as a NUL character.
        using var game = new AssembledGame(logToFile: true,
            prepareDataFolder: dir => File.WriteAllText(Path.Combine(dir, UserSettingsFile.FileName), "{ broken\n"));
        game.Boot();
        var error = Assert.Single(game.Log.MessagesAt(LogLevel.Error), m => m.Contains("could not be read", StringComparison.Ordinal));
        Assert.Contains('\0', error);

        string log;
        using (var reader = new StreamReader(new FileStream(Path.Combine(game.Host.Application.PersistentDataPath, game.Host.Options.ApplicationName.ToLowerInvariant() + ".log"),
            FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
            log = reader.ReadToEnd();
        var line = Assert.Single(log.Split('\n'), l => l.Contains("[error] Settings file", StringComparison.Ordinal));
        Assert.Contains("got: \\u0000.", line, StringComparison.Ordinal);
        Assert.DoesNotContain(log, c => char.IsControl(c) && c != '\n' && c != '\r' && c != '\t');
    }
}
