/*
 * Reads the C# sources of src/Game and src/Engine as text and fails when they break two rules of
 * reach. Src finds a source folder by climbing from the test binaries, so the tests need the
 * source tree above them. The Game rule works on single lines from Lines; the Engine rule passes
 * each file through Scan, which parts string literals from code and drops comments, and
 * GameNamesIn, which looks for the game's names in both. Offenders are gathered before the
 * assertion, so one failure lists them all.
 */
using System.Text.RegularExpressions;

namespace PillHunt.Tests.Layout;

/// <summary>Rules about where code may reach, checked on the source files themselves.</summary>
public class SourceRulesTests
{
    private static string Src(string folder)
    {
        // Climbs to the file system's root, whose Parent is null, and takes the nearest ancestor
        // that has src and the folder.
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
        // The check goes line by line: a static member passes only when World.Current stands on
        // the line that begins with its access modifier and static.
        var reachIns = Lines("Game")
            .Where(l => l.Text.Contains("World.Current") && !Regex.IsMatch(l.Text, @"^\s*(public|protected|private|internal)\s+static\b"))
            .Select(l => $"{l.File}:{l.Line}: {l.Text.Trim()}")
            .ToList();
        Assert.True(reachIns.Count == 0, "reach into the running world outside a static name:\n" + string.Join("\n", reachIns));
    }

    // ---------- the platform names nothing of the game ----------

    private static readonly HashSet<string> GameWords = new(StringComparer.OrdinalIgnoreCase) { "Granny", "Toddler", "Grandson" };

    // The game's actions and touch buttons. "Jump" is left out: it is also the platform's own locomotion parameter.
    private static readonly HashSet<string> GameActionsAndButtons = new(StringComparer.Ordinal)
    {
        "Interact", "Throw", "Aim", "Pause", "Cancel", "Sprint", "Grab", "ClearSettings",
        "E_button", "L_button", "R_button", "pause", "joysti",
    };

    // Files allowed to name the game for now (none).
    private static readonly HashSet<string> Pending = new(StringComparer.Ordinal);

    /// <summary>What a line of C# names outside its comments: the texts of its string literals, and its code.</summary>
    public static (List<string> Literals, string Code) Scan(string source)
    {
        var literals = new List<string>();
        var code = new System.Text.StringBuilder();
        int i = 0;
        bool blockComment = false;
        while (i < source.Length)
        {
            char c = source[i];
            if (blockComment)
            {
                if (c == '*' && i + 1 < source.Length && source[i + 1] == '/') { blockComment = false; i += 2; }
                else i++;
                continue;
            }
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '/')
            {
                while (i < source.Length && source[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '*') { blockComment = true; i += 2; continue; }
            // Character literals are skipped whole, or '"' would open a string that swallows the
            // code after it.
            if (c == '\'' && i + 2 < source.Length)
            {
                // The search for the closing quote starts past the content: at i + 2 for 'a', at i
                // + 3 after a backslash, so that the middle quote of '\'' does not end it.
                int end = source.IndexOf('\'', i + (source[i + 1] == '\\' ? 3 : 2));
                i = end < 0 ? source.Length : end + 1;
                continue;
            }
            if (c == '"')
            {
                // The @ stands right before the quote in @" and $@", and two before it in @$".
                bool verbatim = i > 0 && (source[i - 1] == '@' || (i > 1 && source[i - 2] == '@'));
                var text = new System.Text.StringBuilder();
                i++;
                while (i < source.Length)
                {
                    // In an ordinary string a backslash takes the next character with it, so an
                    // escaped quote does not end the text.
                    if (!verbatim && source[i] == '\\' && i + 1 < source.Length) { text.Append(source[i + 1]); i += 2; continue; }
                    if (source[i] == '"')
                    {
                        if (verbatim && i + 1 < source.Length && source[i + 1] == '"') { text.Append('"'); i += 2; continue; }
                        break;
                    }
                    text.Append(source[i++]);
                }
                i++;
                literals.Add(text.ToString());
                // An empty literal marks the place, so names inside strings stay out of the code
                // but the words on both sides do not join.
                code.Append(" \"\" ");
                continue;
            }
            code.Append(c);
            i++;
        }
        return (literals, code.ToString());
    }

    private static IEnumerable<string> GameNamesIn(string source)
    {
        var (literals, code) = Scan(source);
        // A literal must equal a name as a whole, so "a Toddler's toy" passes; in code the tag
        // words match as whole words in any case, and action names are looked for only in
        // literals.
        foreach (var l in literals)
            if (GameWords.Contains(l) || GameActionsAndButtons.Contains(l)) yield return $"\"{l}\"";
        foreach (Match m in Regex.Matches(code, @"\b(Granny|Toddler|Grandson)\b", RegexOptions.IgnoreCase)) yield return m.Value;
    }

    [Theory]
    [InlineData("if (CompareTag(\"Toddler\")) x = 1;", "\"Toddler\"")]
    [InlineData("b.Register(\"Interact\", \"E\");", "\"Interact\"")]
    [InlineData("var r = Tags.Granny;", "Granny")]
    [InlineData("roles[\"granny\"] = t;", "\"granny\"")]
    [InlineData("// Granny's hunch and the \"Toddler\" tag\nint a = 1; /* Grandson */", "")]
    [InlineData("var s = \"a Toddler's toy\"; animator.SetFloat(\"Jump\", v);", "")]
    public void The_check_finds_game_names_in_code_and_ignores_comments(string source, string expected) =>
        Assert.Equal(expected, string.Join(",", GameNamesIn(source)));

    [Fact]
    public void The_platform_names_no_game_tag_action_button_or_role()
    {
        var root = Src("Engine");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file);
            // The path is relative to the root, so this leaves out just the obj and bin at the top
            // of src/Engine.
            if (rel.StartsWith("obj" + Path.DirectorySeparatorChar) || rel.StartsWith("bin" + Path.DirectorySeparatorChar) || Pending.Contains(rel)) continue;
            found.AddRange(GameNamesIn(File.ReadAllText(file)).Select(n => $"{rel}: {n}"));
        }
        Assert.True(found.Count == 0, "src/Engine names the game:\n" + string.Join("\n", found));
    }
}
