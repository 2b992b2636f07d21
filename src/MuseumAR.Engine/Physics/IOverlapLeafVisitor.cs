namespace MuseumAR.Engine.Physics;

/// <summary>Visits the items whose boxes overlap a query box; a struct so tree walks need no delegates.</summary>
internal interface IOverlapLeafVisitor
{
    /// <summary>Visits one item whose box overlaps the query.</summary>
    void Visit(int item);
}
