namespace PillHunt.Engine.Rendering;

/// <summary>
/// What a frame draws, kept up to date as renderers, lights and cameras are switched on and off, so drawing never
/// searches the scene nor builds lists: the moving renderers, the static ones (baked by the renderer, which re-bakes
/// when <see cref="StaticVersion"/> moves), the lights, the cameras and the contact shadows. One per world.
/// </summary>
public sealed class RenderRegistry
{
    public HashSet<MeshRenderer> Moving { get; } = new();
    public HashSet<MeshRenderer> Statics { get; } = new();
    public HashSet<Light> Lights { get; } = new();

    /// <summary>In the order they were switched on, so which camera wins a tie does not depend on hashing.</summary>
    public List<Camera> Cameras { get; } = new();
    public HashSet<ContactShadow> Shadows { get; } = new();

    /// <summary>Moves whenever a static renderer or a baked light comes, goes or changes.</summary>
    public int StaticVersion { get; private set; }

    public void TouchStatic() => StaticVersion++;

    internal void Add(MeshRenderer r)
    {
        if (r.Static) { if (Statics.Add(r)) StaticVersion++; }
        else Moving.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (Statics.Remove(r)) StaticVersion++;
        Moving.Remove(r);
    }

    internal void Add(Light l)
    {
        if (Lights.Add(l) && l.Baked) StaticVersion++;
    }

    internal void Remove(Light l)
    {
        if (Lights.Remove(l) && l.Baked) StaticVersion++;
    }
}
