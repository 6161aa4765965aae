using Orrery.Rendering;

namespace Morvek.Runner;

/// <summary>
/// A runner's resource meter, held as a data asset: what it is and its capacity, and its run-time amounts, shared
/// by everything that references the asset. Not the planet game's resource kind.
/// </summary>
public class ResourceData
{
    /// <summary>The asset's name, as the log shows it.</summary>
    public string name = nameof(ResourceData);
    public int id;
    /// <summary>Capacity of the meter.</summary>
    public int max;
    public Sprite? preview;
    float _currentFloat;
    float _actualFloat;

    public int Id => id;

    public int Max => max;

    public Sprite? Preview => preview;

    /// <summary>The amount on the meter, kept within 0 … <see cref="Max"/> by gains and drops.</summary>
    public float CurrentFloat
    {
        get => _currentFloat;
        set => _currentFloat = value;
    }

    /// <summary>All gains minus all drops, never clamped.</summary>
    public float ActualFloat
    {
        get => _actualFloat;
        set => _actualFloat = value;
    }

    public int CurrentInt => (int)MathF.Ceiling(_currentFloat);

    public void Init()
    {
        _currentFloat = 0f;
        _actualFloat = 0f;
    }

    /// <summary>Current over capacity; 0 for a meter without capacity rather than a NaN that no threshold could compare.</summary>
    public float GetProgress() => max > 0 ? _currentFloat / max : 0f;

    public void Gain(float amount)
    {
        _currentFloat = ClampToMeter(_currentFloat + amount);
        _actualFloat += amount;
    }

    public void Drop(float amount)
    {
        _currentFloat = ClampToMeter(_currentFloat - amount);
        _actualFloat -= amount;
    }

    float ClampToMeter(float value) => MathF.Max(0f, MathF.Min(value, max));

    public override string ToString() => name;
}
