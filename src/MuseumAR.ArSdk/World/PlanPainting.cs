using System.Numerics;

namespace MuseumAR.ArSdk.World;

/// <summary>A painting on a hall's plan: its name, where its centre is and the unit direction it faces (into the hall).</summary>
public readonly record struct PlanPainting(string Name, Vector2 Position, Vector2 Facing);
