namespace Orrery.Tweening;

/// <summary>Something with an opacity that a fade can drive: interface groups, images, texts.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
