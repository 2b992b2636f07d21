namespace MuseumAR.Engine.Rendering.Software;

/// <summary>Interpolation planes of one triangle, in pixels measured from its first corner.</summary>
internal readonly struct TriangleSetup
{
    public readonly int X0, Y0;
    public readonly float InvW0, InvWdx, InvWdy, U0, Udx, Udy, V0, Vdx, Vdy, L0, Ldx, Ldy;

    public TriangleSetup(in ScreenVertex v0, in ScreenVertex v1, in ScreenVertex v2, long area)
    {
        X0 = v0.X;
        Y0 = v0.Y;
        const float toPixels = 1f / ScreenVertex.SubPixels;
        float x1 = (v1.X - v0.X) * toPixels, y1 = (v1.Y - v0.Y) * toPixels;
        float x2 = (v2.X - v0.X) * toPixels, y2 = (v2.Y - v0.Y) * toPixels;
        var inverse = 1f / (area * (toPixels * toPixels));
        Plane(v0.InvW, v1.InvW, v2.InvW, x1, y1, x2, y2, inverse, out InvW0, out InvWdx, out InvWdy);
        Plane(v0.UoW, v1.UoW, v2.UoW, x1, y1, x2, y2, inverse, out U0, out Udx, out Udy);
        Plane(v0.VoW, v1.VoW, v2.VoW, x1, y1, x2, y2, inverse, out V0, out Vdx, out Vdy);
        Plane(v0.LoW, v1.LoW, v2.LoW, x1, y1, x2, y2, inverse, out L0, out Ldx, out Ldy);
    }

    private static void Plane(float a0, float a1, float a2, float x1, float y1, float x2, float y2, float inverse, out float at0, out float dx, out float dy)
    {
        float d1 = a1 - a0, d2 = a2 - a0;
        at0 = a0;
        dx = (d1 * y2 - d2 * y1) * inverse;
        dy = (d2 * x1 - d1 * x2) * inverse;
    }
}
