using System.Numerics;
using KitchenLoop.Engine.Rendering;
using Raylib_cs;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>
/// Draws the particle system's particles as confetti: small squares turned to the camera, spinning and
/// flipping (they narrow and darken as they turn edge-on), all in one immediate-mode batch per frame.
/// </summary>
internal sealed class ParticleRenderer
{
    public int LastCount { get; private set; }

    public void Draw(ParticleSystem? system, Camera camera, in Frustum frustum)
    {
        LastCount = 0;
        if (system == null || system.Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.Begin(DrawMode.Triangles);
        foreach (ref readonly var p in system.Particles)
        {
            float half = p.CurrentSize * 0.5f;
            float alpha = p.Alpha;
            if (half <= 0 || alpha <= 0 || !frustum.IntersectsSphere(p.Position, half * 1.5f)) continue;
            float flip = MathF.Cos(p.Flip);
            float shade = 0.7f + 0.3f * MathF.Abs(flip);
            var (sin, cos) = MathF.SinCos(p.Spin);
            var u = (right * cos + up * sin) * half * MathF.Max(0.2f, MathF.Abs(flip));
            var v = (up * cos - right * sin) * half;
            var c = UiRenderer.ToRl(new Engine.Core.Color(p.Color.R * shade, p.Color.G * shade, p.Color.B * shade, alpha));
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var a = p.Position - u - v; var b = p.Position + u - v; var d = p.Position + u + v; var e = p.Position - u + v;
            Vertex(a); Vertex(b); Vertex(d);
            Vertex(a); Vertex(d); Vertex(e);
            LastCount++;
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
}
