namespace MuseumAR.Engine.Physics;

/// <summary>Tests a ray against the items of a tree leaf; a struct so tree walks need no delegates.</summary>
internal interface IRayLeafVisitor
{
    /// <summary>Tests one item; on a hit nearer than maxT it lowers maxT to the hit distance and returns true.</summary>
    bool Hit(int item, ref float maxT);
}
