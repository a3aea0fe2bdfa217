using Engine.Physics;

/// <summary>Orders hits by ascending distance, at a resolution of a thousandth of a unit.</summary>
public class RaycastHitCompare : IComparer<RayHit>
{
    /// <summary>(left − right) × 1000 truncated toward zero: distances closer than 0.001 compare equal.</summary>
    public virtual int Compare(RayHit left, RayHit right) => (int)((left.Distance - right.Distance) * 1000f);
}
