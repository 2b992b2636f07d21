using MuseumAR.Engine.Core;

/// <summary>An empty component kept in the scenes that carry it.</summary>
public class NewBehaviourScript : Component
{
}
