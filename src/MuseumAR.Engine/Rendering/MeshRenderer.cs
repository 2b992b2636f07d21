using MuseumAR.Engine.Core;

namespace MuseumAR.Engine.Rendering;

/// <summary>Draws the mesh of the object's mesh filter in a colour; an alpha below 1 draws it see-through.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The colour the mesh is drawn in (it tints the texture when there is one).</summary>
    public Color Color = Color.White;

    /// <summary>Draw the mesh's edges only (outlines, debug views).</summary>
    public bool Wireframe;

    /// <summary>A picture drawn on the mesh (video panels, paintings), or null.</summary>
    public ITextureSource? Texture;

    /// <summary>Whether lighting shades the mesh (off for screens and outlines).</summary>
    public bool Lit = true;

    /// <summary>Draw both sides of each triangle (a hall surface whose material says so); otherwise only the side its corners wind counter-clockwise on.</summary>
    public bool DoubleSided;

    /// <summary>The share of full light the surface gets, 0 (dark) to 1 (a hall's <c>light</c>): the lighting is multiplied by it.</summary>
    public float Light = 1f;
}
