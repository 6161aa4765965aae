namespace Terravale.Content;

/// <summary>The resource kinds the content draws: two harvested, two made by the converter.</summary>
public enum UnitKind
{
    Wood,
    Stone,
    Plank,
    Brick,
}
