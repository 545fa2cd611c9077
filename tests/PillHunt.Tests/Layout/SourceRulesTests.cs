/*
 * Reads the C# files under src as plain text and fails with a list of the lines or names that
 * break a rule. Two rules keep game components in their own world: World.Current may stand only on
 * a static declaration's line, and the static names that read it may not be used from game code.
 * The third keeps the game's words out of the engine. Scan separates code from string texts and
 * drops comments for the last two rules, and theories with small samples prove that their checkers
 * find what they should.
 */
using System.Text.RegularExpressions;

namespace PillHunt.Tests.Layout;

/// <summary>Rules about where code may reach, checked on the source files themselves.</summary>
public class SourceRulesTests
{
    private static string Src(string folder)
    {
        // Climbs from the folder of the test binaries to the first parent that holds src and the
        // wanted folder, so the depth of the build output does not matter. Failing loudly matters
        // here: an empty file list would make the rules pass without checking anything.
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
            // The separators on both sides limit the match to whole folder names, so a folder
            // called objects or robin is still read.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++) yield return (Path.GetRelativePath(root, file), i + 1, lines[i]);
        }
    }

    [Fact]
    public void Game_components_use_their_own_world_and_the_running_world_only_behind_static_names()
    {
        // The exemption looks at one line at a time: it must start with an access modifier
        // followed directly by static. A static member whose World.Current stands on a later line
        // is therefore reported, and so is a comment that mentions it, since these lines are not
        // passed through Scan.
        var reachIns = Lines("Game")
            .Where(l => l.Text.Contains("World.Current") && !Regex.IsMatch(l.Text, @"^\s*(public|protected|private|internal)\s+static\b"))
            .Select(l => $"{l.File}:{l.Line}: {l.Text.Trim()}")
            .ToList();
        Assert.True(reachIns.Count == 0, "reach into the running world outside a static name:\n" + string.Join("\n", reachIns));
    }

    /// <summary>The static names that read the running world (<c>World.Current</c>, or a registry's tables through it),
    /// as class → members, from the declarations in <paramref name="files"/>.</summary>
    public static Dictionary<string, HashSet<string>> RunningWorldNames(IEnumerable<string> files)
    {
        // Works line by line without parsing: the latest class, record or struct name seen owns
        // the static members that follow, so a nested type takes over the lines after it.
        var names = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var text in files)
        {
            string? type = null;
            foreach (var line in text.Split('\n'))
            {
                if (Regex.Match(line, @"\b(class|record|struct)\s+(\w+)") is { Success: true } c) type = c.Groups[2].Value;
                // A member counts only when static and the world access share its line. The word
                // boundary lets Tables.playersList match but not a longer name such as
                // GameManagerTables.
                if (type is null || !Regex.IsMatch(line, @"\bstatic\b") || !Regex.IsMatch(line, @"World\.Current|\bTables\b")) continue;
                // Takes the first name followed by a parenthesis or an arrow, with type arguments
                // allowed between. In "static RegistryTable<X> playersList => Tables.playersList",
                // RegistryTable<X> is followed by another name and is passed over, so playersList
                // is captured.
                if (Regex.Match(line, @"(\w+)\s*(<[^>]*>)?\s*(\(|=>)") is { Success: true } m)
                {
                    // Members are added to the type's existing set, so a partial class spread over
                    // several files ends up with one entry.
                    if (!names.TryGetValue(type, out var set)) names[type] = set = new HashSet<string>(StringComparer.Ordinal);
                    set.Add(m.Groups[1].Value);
                }
            }
        }
        return names;
    }

    /// <summary>Uses of those static names in game code: a component that reaches the running world by a static name
    /// plays in whichever world runs, not in its own.</summary>
    public static IEnumerable<string> StaticReachIns(string code, Dictionary<string, HashSet<string>> names)
    {
        // The lookbehind refuses a match that continues a longer name or follows a dot, so
        // GameManager.playersList is not found inside SPGameManager.playersList. The closing
        // boundary likewise keeps instance from matching instances.
        foreach (var (type, members) in names)
            foreach (var member in members)
                foreach (Match m in Regex.Matches(code, $@"(?<![\w.]){Regex.Escape(type)}\.{Regex.Escape(member)}\b"))
                    yield return m.Value;
    }

    [Theory]
    [InlineData("foreach (var (_, p) in GameManager.playersList.Entries) { }", "GameManager.playersList")]
    [InlineData("MatchEnd.FreezeCharacter(SPGameManager.FindPlayerWithTag(\"Toddler\"));", "SPGameManager.FindPlayerWithTag")]
    [InlineData("protected override GrannyTaskManager? FindTaskManager() => SPGrannyTaskManager.instance;", "SPGrannyTaskManager.instance")]
    [InlineData("var m = Match.Registry.FindPlayerWithTag(\"Toddler\"); var t = World.Get<TaskManagerInstances>().current;", "")]
    public void The_check_finds_static_reach_ins_into_the_running_world(string code, string expected)
    {
        // The samples yield one member for each of the three classes. The last row above goes
        // through Match.Registry and World.Get, which are not in that table, and so must give
        // nothing.
        var names = RunningWorldNames([
            "public class GameManager { public static RegistryTable<X> playersList => Tables.playersList; }",
            "public class SPGameManager { public static GameObject? FindPlayerWithTag(string t) => Tables.FindPlayerWithTag(t); }",
            "public class SPGrannyTaskManager { public static new SPGrannyTaskManager? instance => World.Current.Get<T>().current; }",
        ]);
        Assert.Equal(expected, string.Join(",", StaticReachIns(Scan(code).Code, names)));
    }

    [Fact]
    public void Game_components_do_not_reach_the_running_world_through_its_static_names()
    {
        var root = Src("Game");
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToList();
        // The forbidden names are gathered from the game's own declarations, so a new static name
        // is covered without touching this test. Uses are then sought in scanned code only, where
        // names in comments and strings do not count.
        var names = RunningWorldNames(files.Select(File.ReadAllText));
        var found = files.SelectMany(f => StaticReachIns(Scan(File.ReadAllText(f)).Code, names).Select(n => $"{Path.GetRelativePath(root, f)}: {n}")).ToList();
        Assert.True(found.Count == 0, "game code reaches the running world by a static name (use Match, Registry or World.Get):\n" + string.Join("\n", found));
    }

    // ---------- the platform names nothing of the game ----------

    // Words only the game uses: found inside any identifier or text, in any case ("isToddler", "KickToddler",
    // "{x}granny", "IsHoldingLantern", "GameManager/LevelCanvas/joysti/E_button").
    private static readonly string[] GameWords =
    [
        "granny", "toddler", "grandson", "wubbo", "dementia", "lantern", "molotov", "grenade", "harpoon", "taser",
        "gamemanager", "levelcanvas",
    ];

    // The game's touch buttons, as a whole identifier or a whole word of a text.
    private static readonly HashSet<string> GameButtons = new(StringComparer.OrdinalIgnoreCase) { "joysti", "E_button", "L_button", "R_button" };

    // The game's actions, as whole words of a text ("interact", "Pause menu"). "Jump" is left out: it is also the
    // platform's own locomotion parameter.
    private static readonly HashSet<string> GameActions = new(StringComparer.OrdinalIgnoreCase)
    {
        "Interact", "Throw", "Aim", "Pause", "Cancel", "Sprint", "Grab", "ClearSettings",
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
            // Runs first so that quotes and slashes inside a block comment have no effect. Only
            // the closing mark ends it, as C# block comments do not nest.
            if (blockComment)
            {
                if (c == '*' && i + 1 < source.Length && source[i + 1] == '/') { blockComment = false; i += 2; }
                else i++;
                continue;
            }
            // Stops at the line break without consuming it; the break is then copied as code and
            // keeps the words of two lines apart.
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '/')
            {
                while (i < source.Length && source[i] != '\n') i++;
                continue;
            }
            if (c == '/' && i + 1 < source.Length && source[i + 1] == '*') { blockComment = true; i += 2; continue; }
            if (c == '\'' && i + 2 < source.Length)
            {
                // The search for the closing quote starts past the character, or one further when
                // it is escaped: in '\'' the quote at i + 2 is the escaped one and i + 3 closes.
                // Skipping the whole literal keeps '"' from opening a string. The length check
                // above keeps the start index within what IndexOf accepts.
                int end = source.IndexOf('\'', i + (source[i + 1] == '\\' ? 3 : 2));
                i = end < 0 ? source.Length : end + 1;
                continue;
            }
            if (c == '"')
            {
                // The at sign stands right before the quote in @" and $@", and one place earlier
                // in @$". It decides whether a backslash is an escape or an ordinary character.
                bool verbatim = i > 0 && (source[i - 1] == '@' || (i > 1 && source[i - 2] == '@'));
                var text = new System.Text.StringBuilder();
                i++;
                while (i < source.Length)
                {
                    // Taking the escaped character together with its backslash keeps \" from
                    // ending the string.
                    if (!verbatim && source[i] == '\\' && i + 1 < source.Length) { text.Append(source[i + 1]); i += 2; continue; }
                    if (source[i] == '"')
                    {
                        // In a verbatim string two quotes in a row mean one quote in the text, and
                        // only a single one ends it.
                        if (verbatim && i + 1 < source.Length && source[i + 1] == '"') { text.Append('"'); i += 2; continue; }
                        break;
                    }
                    text.Append(source[i++]);
                }
                i++;
                literals.Add(text.ToString());
                // The empty literal marks the place of the text, which is thus never searched as
                // code and not reported twice. The spaces stop the code on either side from
                // joining into one identifier.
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
        // Texts are reported before identifiers, whatever their order in the source, and the
        // samples' expected strings rely on that.
        foreach (var l in literals)
        {
            // Game words match anywhere in the text, while actions and buttons must be whole
            // words, so "Pause menu" is caught through Pause. The split keeps underscores, which
            // leaves E_button in one piece. A text is reported once even if it holds several game
            // names.
            if (GameWords.FirstOrDefault(w => l.Contains(w, StringComparison.OrdinalIgnoreCase)) is { } word) yield return $"\"{l}\"";
            else if (Regex.Split(l, @"[^A-Za-z_]+").Any(w => GameActions.Contains(w) || GameButtons.Contains(w))) yield return $"\"{l}\"";
        }
        // Actions are not looked for in code, so an engine method may be called Throw or Cancel.
        // Buttons must be the entire identifier, which is why Joystick and mouse_button pass
        // although joysti and E_button do not.
        foreach (Match m in Regex.Matches(code, @"[A-Za-z_][A-Za-z0-9_]*"))
            if (GameButtons.Contains(m.Value) || GameWords.Any(w => m.Value.Contains(w, StringComparison.OrdinalIgnoreCase))) yield return m.Value;
    }

    [Theory]
    [InlineData("if (CompareTag(\"Toddler\")) x = 1;", "\"Toddler\"")]
    [InlineData("b.Register(\"Interact\", \"E\");", "\"Interact\"")]
    [InlineData("var r = Tags.Granny;", "Granny")]
    [InlineData("roles[\"granny\"] = t;", "\"granny\"")]
    [InlineData("bool isToddler = true;", "isToddler")]
    [InlineData("const float ToddlerThrowCap = 1;", "ToddlerThrowCap")]
    [InlineData("a.SetTrigger(\"KickToddler\");", "\"KickToddler\"")]
    [InlineData("a.GetBool(\"IsHoldingLantern\");", "\"IsHoldingLantern\"")]
    [InlineData("Find(\"GameManager/LevelCanvas/joysti/E_button\");", "\"GameManager/LevelCanvas/joysti/E_button\"")]
    [InlineData("var s = $\"{x}granny\";", "\"{x}granny\"")]
    [InlineData("b.Register(\"interact\", k);", "\"interact\"")]
    [InlineData("var s = \"Toddler \" + n;", "\"Toddler \"")]
    [InlineData("// Granny's hunch and the \"Toddler\" tag\nint a = 1; /* Grandson */", "")]
    [InlineData("Find(\"Canvas/joysti\"); var b = E_button;", "\"Canvas/joysti\",E_button")]
    [InlineData("var s = \"a pile of toys\"; animator.SetFloat(\"Jump\", v); var q = QueryTriggerInteraction.Collide; Joystick j; int mouse_button;", "")]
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
            // The path is relative to src/Engine here, so only the build folders at its top are
            // skipped. An entry in Pending has to be written in this relative form to match.
            if (rel.StartsWith("obj" + Path.DirectorySeparatorChar) || rel.StartsWith("bin" + Path.DirectorySeparatorChar) || Pending.Contains(rel)) continue;
            found.AddRange(GameNamesIn(File.ReadAllText(file)).Select(n => $"{rel}: {n}"));
        }
        Assert.True(found.Count == 0, "src/Engine names the game:\n" + string.Join("\n", found));
    }
}
