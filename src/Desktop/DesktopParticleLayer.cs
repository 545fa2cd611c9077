/*
 * Builds one soft round texture at start-up and uses it to draw particle systems as textured quads
 * through raylib's low-level batch. Init must run first: until it sets the loaded flag, both
 * Draw3D and Shutdown return at once. Draw3D takes the camera's axes and frustum, then walks the
 * systems twice, once per blend mode, and drops those InView rejects. DrawSystem turns each
 * remaining particle into two half-axes and sends its four corners through Corner. Depth writes
 * and backface culling are off only while the passes run and are turned on again after them.
 */
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Particles;
using PillHunt.Engine.Rendering;
using Raylib_cs;
using EColor = PillHunt.Engine.Color;

namespace PillHunt.Desktop;

/// <summary>
/// Draws particles as soft round quads in the 3D pass: facing the camera, stretched along their motion (sparks), or
/// lying flat (decals). They are depth-tested against the scene but do not hide one another.
/// </summary>
public sealed class DesktopParticleLayer : IDesktopLayer
{
    private Texture2D soft;
    private bool loaded;

    public void Init(World world)
    {
        // White all over, only the alpha falls off: a fade to black would leave dark fringes on bright particles.
        var img = Raylib.GenImageGradientRadial(64, 64, 0.15f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        soft = Raylib.LoadTextureFromImage(img);
        // The texture has its own copy of the pixels by now, so the image in main memory can go.
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(soft, TextureFilter.Bilinear);
        loaded = true;
    }

    public void Draw3D(World world, SceneRenderer renderer)
    {
        if (!loaded) return;
        var systems = world.Get<ParticleWorld>().Systems;
        if (systems.Count == 0) return;
        if (!SceneRenderer.TryView(world, out var cam, out var frustum)) return;
        var camPos = cam.Transform.Position;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;

        // State changes take effect at once while queued vertices wait, so what the scene has
        // queued must be drawn before depth writes and culling change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // one blend mode at a time: every change of it flushes the batch
        for (int pass = 0; pass < 2; pass++)
        {
            // Alpha systems go first, so additive glows are added on top of smoke and are not
            // covered by it.
            var blend = pass == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive;
            Raylib.BeginBlendMode(pass == 0 ? BlendMode.Alpha : BlendMode.Additive);
            foreach (var ps in systems)
            {
                // The cheap tests stand first, so the visibility query runs only for systems that
                // would draw in this pass.
                if (ps.ParticleCount == 0 || ps.Blend != blend || !ps.IsActiveAndEnabled || !InView(ps, camPos, frustum, renderer)) continue;
                DrawSystem(ps, camPos, right, up);
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Far systems are not drawn (an item's light beam is a few motes), nor those out of view or behind the house's walls.</summary>
    public const float DrawDistance = 25f;

    private static bool InView(ParticleSystem ps, Vector3 camPos, in Frustum frustum, SceneRenderer renderer)
    {
        var p = ps.Transform.Position;
        // a world-space system's particles drift from where it stands (smoke, sparks): look wider round it
        float reach = ps.Space == SimulationSpace.Local ? 2f : 6f;
        // Squared lengths avoid a root. A local system is dropped beyond 25 + 2 = 27 units, a
        // world-space one beyond 31.
        if (Vector3.DistanceSquared(p, camPos) > (DrawDistance + reach) * (DrawDistance + reach)) return false;
        // nor those in rooms the camera cannot see into
        return frustum.Intersects(p, reach) && renderer.MaySee(p - new Vector3(reach), p + new Vector3(reach));
    }

    private void DrawSystem(ParticleSystem ps, Vector3 camPos, Vector3 right, Vector3 up)
    {
        {
            // Only position and velocity go through this matrix; size and rotation are used as
            // they are.
            var toWorld = ps.Space == SimulationSpace.Local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            Rlgl.SetTexture(soft.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                // An alpha this low is less than one step of an 8-bit channel (1/255 is about
                // 0.0039).
                if (p.Color.A <= 0.003f || p.Size <= 0) continue;
                var pos = ps.Space == SimulationSpace.Local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                float half = p.Size * 0.5f;
                Vector3 ax, ay;
                switch (ps.RenderMode)
                {
                    case ParticleRenderMode.Oriented:
                        {
                            var q = MathEx.Euler(p.Rotation3D);
                            ax = Vector3.Transform(Vector3.UnitX, q) * half;
                            ay = Vector3.Transform(Vector3.UnitY, q) * half;
                            break;
                        }
                    // At a speed of 0.01 or less there is no usable direction to normalise, so the
                    // particle falls through to the camera-facing case.
                    case ParticleRenderMode.Stretched when p.Velocity.LengthSquared() > 1e-4f:
                        {
                            var vel = ps.Space == SimulationSpace.Local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                            var dir = Vector3.Normalize(vel);
                            // The side is square to both the motion and the line of sight, which
                            // turns the streak's broad face to the camera. When the particle flies
                            // straight along that line the cross product vanishes, and the
                            // camera's right stands in.
                            var side = Vector3.Cross(dir, pos - camPos);
                            side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : right;
                            ax = side * half;
                            // With size 0.1, speed 4 and a stretch of 0.05, the half-length is
                            // 0.05 + 4 * 0.05 = 0.25.
                            ay = dir * (half + vel.Length() * ps.StretchPerSpeed);
                            break;
                        }
                    default:
                        {
                            // Rolls the quad in the camera's plane: at 90 degrees ax points along
                            // up and ay along minus right.
                            float rad = p.Rotation * MathEx.Deg2Rad;
                            float c = MathF.Cos(rad), s = MathF.Sin(rad);
                            ax = (right * c + up * s) * half;
                            ay = (up * c - right * s) * half;
                            break;
                        }
                }
                var tint = Clamp(p.Color);
                if (ps.NearFadeDistance > 0)
                {
                    // Fades with the square of the distance: at half the fade distance a quarter
                    // of the alpha is left, so quads do not pop as the camera passes through them.
                    float near = Vector3.Distance(pos, camPos) / ps.NearFadeDistance;
                    if (near < 1) tint = tint.WithAlpha(tint.A * near * near);
                    if (tint.A <= 0.003f) continue;
                }
                var col = SceneRenderer.ToRaylib(tint);
                // Makes room for four vertices first, so a full batch is flushed between quads and
                // not inside one.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                // The corners go round the quad in order, and v is 1 at the bottom because the
                // image's first row is its top.
                Corner(pos - ax - ay, 0, 1);
                Corner(pos + ax - ay, 1, 1);
                Corner(pos + ax + ay, 1, 0);
                Corner(pos - ax + ay, 0, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// The texture coordinate must be set before the vertex, which takes whichever coordinate is
    /// current.
    /// </summary>
    private static void Corner(Vector3 p, float u, float v)
    {
        var r = SceneRenderer.ToRaylib(p);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(r.X, r.Y, r.Z);
    }

    private static EColor Clamp(EColor c) => new(Math.Clamp(c.R, 0, 1), Math.Clamp(c.G, 0, 1), Math.Clamp(c.B, 0, 1), Math.Clamp(c.A, 0, 1));

    public void Shutdown(World world)
    {
        if (!loaded) return;
        Raylib.UnloadTexture(soft);
        loaded = false;
    }
}
