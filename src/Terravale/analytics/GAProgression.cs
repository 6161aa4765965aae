namespace Kestrova.Analytics;

/// <summary>Progression status of a level event; the numbers are the analytics service's own.</summary>
public enum GAProgression
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}
