using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Networking;
using PillHunt.Game.Match;

namespace PillHunt.Game.Items;

/// <summary>
/// The house's first throwable things (plates and vases at their places) until the furnishing lays the house out at
/// random: alone they are placed when the match starts; online the host spawns them to every machine once it hosts,
/// and a machine that joins later receives them as they are.
/// </summary>
public sealed class StarterItems : MatchBehaviour
{
    /// <summary>What goes where: a template and a pose; scene values.</summary>
    public List<(string Template, Vector3 Position, Quaternion Rotation)> items = new();

    private bool placed;

    protected override void Update()
    {
        if (placed) return;
        if (Match.Mode == MatchMode.Online && !Match.IsHost) return;
        placed = true;
        foreach (var (template, position, rotation) in items)
        {
            var go = World.Templates.Instantiate(template, position, rotation);
            if (go is null) { World.Log.Warning($"Starter items: there is no template '{template}'"); continue; }
            if (Match.Mode == MatchMode.Online) NetworkServer.Spawn(go);
        }
    }
}
