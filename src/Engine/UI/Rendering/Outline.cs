using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>A shadow in four directions (both diagonals of <see cref="Shadow.EffectDistance"/>): a cheap outline.</summary>
public class Outline : Shadow
{
    protected override void AddCopies(List<UIVertex> source, List<UIVertex> target)
    {
        var d = EffectDistance;
        AddCopy(source, target, new Vector2(d.X, d.Y));
        AddCopy(source, target, new Vector2(d.X, -d.Y));
        AddCopy(source, target, new Vector2(-d.X, d.Y));
        AddCopy(source, target, new Vector2(-d.X, -d.Y));
    }
}
