using System.Text.Json;
using System.Text.Json.Serialization;

namespace PillHunt.Engine;

/// <summary>Writes the scene tree as JSON: for every object its path, name, tag, layer, active flags, world position and
/// components. A number that is not finite (a knock-out for good lasts for ever) is written as the text "Infinity",
/// "-Infinity" or "NaN", which every JSON reader takes.</summary>
public static class SceneDump
{
    public static string ToJson(World world)
    {
        var objects = new List<Dictionary<string, object?>>();
        foreach (var g in world.AllObjects())
        {
            var p = g.Transform.Position;
            var comps = new List<object>();
            foreach (var c in g.Components)
            {
                var d = new Dictionary<string, object?> { ["type"] = c.GetType().Name, ["enabled"] = c.Enabled };
                // a component whose fields cannot be told (or written) loses only its own fields, never the dump
                try
                {
                    c.DumpTo(d);
                    comps.Add(JsonSerializer.SerializeToElement(d, Options));
                }
                catch (Exception e)
                {
                    comps.Add(new Dictionary<string, object?> { ["type"] = d["type"], ["enabled"] = d["enabled"], ["dumpError"] = e.Message });
                }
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
        var root = new Dictionary<string, object?>
        {
            ["scene"] = world.Scenes.ActiveScene?.Name,
            ["sceneIndex"] = world.Scenes.ActiveScene?.BuildIndex,
            ["frame"] = world.Time.FrameCount,
            ["time"] = Math.Round(world.Time.Time, 3),
            ["objects"] = objects,
        };
        return JsonSerializer.Serialize(root, Options);
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>
    /// Three decimals keep the output short: 1.23456 becomes 1.235.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 3);

    public static void Write(World world, string path) => File.WriteAllText(path, ToJson(world));
}
