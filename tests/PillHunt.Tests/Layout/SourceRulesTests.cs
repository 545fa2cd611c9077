using System.Text.RegularExpressions;

namespace PillHunt.Tests.Layout;

/// <summary>Rules about where code may reach, checked on the source files themselves.</summary>
public class SourceRulesTests
{
    private static string Src(string folder)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", folder);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"src/{folder} not found above the test binaries");
    }

    private static IEnumerable<(string File, int Line, string Text)> Lines(string folder)
    {
        var root = Src(folder);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++) yield return (Path.GetRelativePath(root, file), i + 1, lines[i]);
        }
    }

    [Fact]
    public void Game_components_use_their_own_world_and_the_running_world_only_behind_static_names()
    {
        var reachIns = Lines("Game")
            .Where(l => l.Text.Contains("World.Current") && !Regex.IsMatch(l.Text, @"^\s*(public|protected|private|internal)\s+static\b"))
            .Select(l => $"{l.File}:{l.Line}: {l.Text.Trim()}")
            .ToList();
        Assert.True(reachIns.Count == 0, "reach into the running world outside a static name:\n" + string.Join("\n", reachIns));
    }
}
