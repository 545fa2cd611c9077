using PillHunt.Engine;

namespace PillHunt.Desktop;

/// <summary>A piece of the desktop back end (input, UI drawing, audio, particles) plugged into the window's loop.</summary>
public interface IDesktopLayer
{
    /// <summary>Once, after the window opened.</summary>
    void Init(World world) { }

    /// <summary>Before the world's frame: read devices.</summary>
    void BeginFrame(World world) { }

    /// <summary>Inside the 3D pass, after the scene's meshes (the raylib frame is X-mirrored: use <see cref="SceneRenderer.ToRaylib(System.Numerics.Vector3)"/>).</summary>
    void Draw3D(World world, SceneRenderer renderer) { }

    /// <summary>After the 3D pass: screen-space drawing.</summary>
    void Draw2D(World world) { }

    void Shutdown(World world) { }
}
