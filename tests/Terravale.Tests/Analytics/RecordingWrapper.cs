/*
 * Keeps an ordered transcript in memory in place of a real analytics client, so that calls can be
 * compared as plain strings without a file.
 */
using System.Globalization;
using Kestrova.Analytics;

namespace Terravale.Tests.Analytics;

/// <summary>Writes every call the provider makes as one line, e.g. "progress Complete 3 score 5".</summary>
sealed class RecordingWrapper : IGameAnalyticsWrapper
{
    public List<string> Calls { get; } = new();

    public void Instantiate(string? customUserId) => Calls.Add("instantiate " + customUserId);

    /// <summary>
    /// A null score leaves the suffix out, while 0 still gives " score 0".
    /// </summary>
    public void SendProgressEvent(GAProgression status, string progress, int? score = null) =>
        Calls.Add($"progress {status} {progress}" + (score is int s ? " score " + s.ToString(CultureInfo.InvariantCulture) : ""));

    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on a machine that writes decimals with a comma.
    /// </summary>
    public void SendDesignEvent(string eventName, float? eventValue = null) =>
        Calls.Add("design " + eventName + (eventValue is float v ? " value " + v.ToString(CultureInfo.InvariantCulture) : ""));
}
