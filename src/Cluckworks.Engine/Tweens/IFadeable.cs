namespace Cluckworks.Engine;

/// <summary>Anything with an opacity a fade can drive (group opacity, a colour's alpha).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}
