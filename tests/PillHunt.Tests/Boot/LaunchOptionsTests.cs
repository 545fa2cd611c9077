/*
 * Checks how command-line arguments become LaunchOptions and what GameBoot then does with them,
 * all inside the test process. The parsing tests need only LaunchOptions.Parse. The others hand
 * its result to GameBoot.Prepare, which returns a world and a scene, and the dump test passes both
 * on to GameBoot.RunHeadless with the same options.
 */
using PillHunt.Content.Boot;
using PillHunt.Engine;

namespace PillHunt.Tests.Boot;

public class LaunchOptionsTests
{
    /// <summary>
    /// Each row is one whole command line. NaN and 1e9 are valid floats to the number parser, so
    /// those rows hold only if the value is checked after parsing. E@3-2 is refused because its end
    /// comes before its start.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--seed", "1.5")]
    [InlineData("--scene")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot-at", "shot.png")]
    [InlineData("--screenshot-at", "shot.jpg@2")]
    [InlineData("--screenshot-at", "shot.png@-1")]
    [InlineData("--hold", "E")]
    [InlineData("--hold", "E@2")]
    [InlineData("--hold", "Nokey@1-2")]
    [InlineData("--hold", "E@3-2")]
    [InlineData("--hold", "E@-1-2")]
    [InlineData("--hold", "E@1-NaN")]
    [InlineData("--look", "10@1-2")]
    [InlineData("--look", "10,x@1-2")]
    [InlineData("--look", "10,0@2-1")]
    [InlineData("--look", "1e9,0@1-2")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        // Assert.Throws wants exactly this type, so a FormatException escaping from number parsing
        // would fail the row.
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Good_options_parse()
    {
        var o = LaunchOptions.Parse(["--scene", "1", "--headless", "--quit-after", "2.5", "--seed", "7", "--dump", "d.json"]);
        Assert.Equal("1", o.Scene);
        Assert.True(o.Headless);
        Assert.Equal(2.5f, o.QuitAfter);
        Assert.Equal(7, o.Seed);
        Assert.Equal("d.json", o.Dump);
        // A repeated --hold adds to the list in the order given, and the key keeps its case as
        // typed: e@2-6.5 becomes ("e", 2, 6.5).
        var held = LaunchOptions.Parse(["--hold", "e@2-6.5", "--hold", "Mouse0@0-1"]).HeldKeys;
        Assert.Equal([("e", 2f, 6.5f), ("Mouse0", 0f, 1f)], held);
        Assert.Equal(0, LaunchOptions.MouseButtonOf("Mouse0"));
        // The first path contains an @ itself, so the time must be split off at the last one.
        Assert.Equal([("a@b.png", 12.5f), ("c.png", 3f)], LaunchOptions.Parse(["--screenshot-at", "a@b.png@12.5", "--screenshot-at", "c.png@3"]).TimedScreenshots);
        var looks = LaunchOptions.Parse(["--look", "-142,7.5@2.5-3"]).HeldLooks;
        Assert.Equal([(new System.Numerics.Vector2(-142, 7.5f), 2.5f, 3f)], looks);
        Assert.False(o.NavDebug);
        Assert.False(o.Bot);
    }

    [Fact]
    public void The_bot_is_asked_for_on_the_command_line_and_plays_from_the_first_frame()
    {
        var o = LaunchOptions.Parse(["--scene", "Level1", "--bot"]);
        Assert.True(o.Bot);
        // No frame runs between Prepare and the check, so Prepare itself has to make the bot
        // active.
        var (world, _) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
        Assert.True(world.Get<PillHunt.Game.Frontend.BotPlayer>().Active);
        Assert.Contains("--bot", LaunchOptions.Usage);
    }

    [Fact]
    public void The_navigation_debug_view_is_switched_on_from_the_command_line_for_the_whole_run()
    {
        var o = LaunchOptions.Parse(["--scene", "Level1", "--navdebug"]);
        Assert.True(o.NavDebug);
        var (world, _) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
        Assert.True(world.Get<PillHunt.Engine.Navigation.NavigationSystem>().DebugView);
    }

    [Fact]
    public void An_unknown_scene_is_refused_before_anything_starts()
    {
        var o = LaunchOptions.Parse(["--scene", "Atlantis", "--headless"]);
        // Parse stands outside the lambda and must accept the name; the refusal has to come from
        // Prepare.
        Assert.Throws<LaunchOptionsException>(() => GameBoot.Prepare(o, Settings.InMemory(new Log())));
    }

    [Fact]
    public void A_headless_run_writes_a_dump_of_the_scene()
    {
        var path = Path.Combine(Path.GetTempPath(), $"pillhunt-dump-{Guid.NewGuid():N}.json");
        var o = LaunchOptions.Parse(["--headless", "--quit-after", "0.5", "--dump", path, "--seed", "3"]);
        var (world, scene) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
        world.Log.WriteToConsole = false;
        Assert.Equal(0, GameBoot.RunHeadless(world, scene, o));
        var json = File.ReadAllText(path);
        Assert.Contains("\"path\"", json);
        Assert.Contains("\"components\"", json);
        // The clock advances in frames and need not land on 0.5 exactly, so the range leaves room
        // for rounding and a small overshoot.
        Assert.InRange(world.Time.UnscaledTime, 0.49, 0.52);
        File.Delete(path);
    }
}
