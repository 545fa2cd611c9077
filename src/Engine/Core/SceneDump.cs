/*
 * Builds one nested dictionary tree from the world's objects and serialises it in a single step at
 * the end, so no partial JSON is produced; Write saves that text to a path. Each component adds
 * its own fields through DumpTo, on top of its type and enabled flag.
 */
using System.Text.Json;

namespace PillHunt.Engine;

/// <summary>Writes the scene tree as JSON: for every object its path, name, tag, layer, active flags, world position and components.</summary>
public static class SceneDump
{
    public static string ToJson(World world)
    {
        var objects = new List<Dictionary<string, object?>>();
        foreach (var g in world.AllObjects())
        {
            var p = g.Transform.Position;
            var comps = new List<Dictionary<string, object?>>();
            foreach (var c in g.Components)
            {
                var d = new Dictionary<string, object?> { ["type"] = c.GetType().Name, ["enabled"] = c.Enabled };
                // If DumpTo throws, the fields it had already added stay and the message goes
                // under "dumpError", so one failing component does not cost the rest of the dump.
                try { c.DumpTo(d); } catch (Exception e) { d["dumpError"] = e.Message; }
                comps.Add(d);
            }
            objects.Add(new Dictionary<string, object?>
            {
                ["path"] = g.Transform.Path,
                ["name"] = g.Name,
                ["tag"] = g.Tag,
                ["layer"] = g.Layer,
                ["activeSelf"] = g.ActiveSelf,
                ["active"] = g.ActiveInHierarchy,
                ["position"] = new[] { Round(p.X), Round(p.Y), Round(p.Z) },
                ["components"] = comps,
            });
        }
        // With no active scene, "scene" and "sceneIndex" are written as null.
        var root = new Dictionary<string, object?>
        {
            ["scene"] = world.Scenes.ActiveScene?.Name,
            ["sceneIndex"] = world.Scenes.ActiveScene?.BuildIndex,
            ["frame"] = world.Time.FrameCount,
            ["time"] = Math.Round(world.Time.Time, 3),
            ["objects"] = objects,
        };
        return JsonSerializer.Serialize(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Three decimals keep the output short: 1.23456 becomes 1.235.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 3);

    public static void Write(World world, string path) => File.WriteAllText(path, ToJson(world));
}
