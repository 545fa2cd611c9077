/*
 * Tests scene loading, the settings file, seeded random numbers and the filter on web addresses.
 * The scene tests register builders by name, load one at once and then request others, which take
 * effect when the host steps. The settings tests work in a fresh temporary folder: they write a
 * file, open it through Settings.Open, and check the values, the log and the copies left beside
 * it. Settings hold their values in memory until Save, so a second Open is what proves that
 * something reached the disk.
 */
using PillHunt.Engine;

namespace PillHunt.Tests.Core;

public class ScenesAndSettingsTests
{
    [Fact]
    public void Loading_a_scene_replaces_it_at_the_end_of_the_frame_and_survivors_stay()
    {
        var (w, host) = TestWorlds.Make();
        var loaded = new List<int>();
        // Subscribed before the first load, so that the Menu load is counted too. The indexes
        // follow the order of registration: Menu is 0 and Level1 is 1.
        w.Scenes.SceneLoaded += s => loaded.Add(s.BuildIndex);
        w.Scenes.Register("Menu", world => new GameObject("MenuThing", world));
        w.Scenes.Register("Level1", world => new GameObject("LevelThing", world));
        w.Scenes.LoadNow(w.Scenes.Lookup("Menu")!);
        GameObject keeper;
        using (w.Enter()) keeper = new GameObject("Lobby", w);
        w.DontDestroyOnLoad(keeper);

        Assert.True(w.Scenes.LoadScene("Level1"));
        // LoadScene has only noted the request, so the old scene is still whole until the step
        // ends.
        Assert.NotNull(w.Find("MenuThing"));
        host.Step();
        Assert.Null(w.Find("MenuThing"));
        Assert.NotNull(w.Find("LevelThing"));
        Assert.False(keeper == null);
        Assert.Equal([0, 1], loaded);
        Assert.Equal("Level1", w.Scenes.ActiveScene!.Name);

        Assert.True(w.Scenes.LoadScene(0));
        host.Step();
        Assert.Equal("Menu", w.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData("NoSuchScene")]
    [InlineData("7")]
    [ExpectsError("couldn't be loaded")]
    public void Unknown_scenes_are_logged_and_nothing_changes(string which)
    {
        var (w, host) = TestWorlds.Make();
        w.Scenes.Register("Only", world => new GameObject("Thing", world));
        w.Scenes.LoadNow(w.Scenes.Lookup("Only")!);
        // "7" goes through the overload that takes an index, where 0 is the only one registered,
        // and the other case goes through the overload that takes a name.
        bool ok = int.TryParse(which, out var i) ? w.Scenes.LoadScene(i) : w.Scenes.LoadScene(which);
        host.Step();
        Assert.False(ok);
        Assert.NotNull(w.Find("Thing"));
        Assert.True(w.Log.Contains("couldn't be loaded"));
    }

    [Fact]
    public void Settings_round_trip_through_the_file()
    {
        var dir = Directory.CreateTempSubdirectory("pillhunt-settings");
        // The folder "sub" does not exist yet, so saving has to create it. The quotes and the
        // letters outside ASCII in the name below test the escaping.
        var path = Path.Combine(dir.FullName, "sub", "settings.json");
        var log = new Log();
        var s = Settings.Open(path, log);
        s.SetInt("MouseX", 1);
        s.SetFloat("volume", 0.25f);
        s.SetString("name", "Gran \"G\" ünï");
        Assert.True(s.Save());
        var again = Settings.Open(path, log);
        Assert.Equal(1, again.GetInt("MouseX"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Gran \"G\" ünï", again.GetString("name"));
        Assert.Equal(0, again.GetInt("volume")); // a number is not a whole number
        Assert.False(again.HasKey("levelmanager"));
        again.DeleteAll();
        Assert.Empty(again.Keys);
        Assert.False(File.Exists(path + ".tmp"));
        dir.Delete(true);
    }

    /// <summary>
    /// These files are refused as a whole: broken syntax, a root that is not an object, no content,
    /// and nesting that goes too deep.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"ints\": {\"a\": {\"b\": {\"c\": {\"d\": {\"e\": {\"f\": {\"g\": {\"h\": {\"i\": {\"j\": {\"k\": {\"l\": {\"m\": {\"n\": {\"o\": {\"p\": {\"q\": 1}}}}}}}}}}}}}}}}}}")]
    public void An_unreadable_settings_file_gives_defaults_and_is_kept_aside(string content)
    {
        var dir = Directory.CreateTempSubdirectory("pillhunt-settings");
        var path = Path.Combine(dir.FullName, "settings.json");
        File.WriteAllText(path, content);
        var log = new Log();
        var s = Settings.Open(path, log);
        Assert.Empty(s.Keys);
        Assert.Equal(1, s.GetInt("MouseX", 1));
        Assert.True(log.Contains("could not be read"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        // Zero is stored because the reads use 1 as their default, so a 0 read back can only have
        // come from the saved file.
        s.SetInt("MouseX", 0);
        Assert.True(s.Save());
        Assert.Equal(0, Settings.Open(path, log).GetInt("MouseX", 1));
        dir.Delete(true);
    }

    /// <summary>
    /// Each file holds exactly one bad entry beside a good MouseX and MouseY of 1. Of two equal
    /// keys the first counts, so MouseX stays 1 and not 0, and a key repeated in a later section
    /// loses as well. 1e999 is beyond the range of a double and 99999999999 beyond that of an int.
    /// A section of the wrong kind counts as one entry however much it might have held.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { "a duplicate key", "{\"ints\": {\"MouseX\": 1, \"MouseX\": 0, \"MouseY\": 1}}" },
        { "the same key in two sections", "{\"ints\": {\"MouseX\": 1, \"MouseY\": 1}, \"strings\": {\"MouseX\": \"no\"}}" },
        { "an infinite number", "{\"ints\": {\"MouseX\": 1, \"MouseY\": 1}, \"floats\": {\"volume\": 1e999}}" },
        { "a whole number too big", "{\"ints\": {\"MouseX\": 1, \"MouseY\": 1, \"levelmanager\": 99999999999}}" },
        { "a text where a number goes", "{\"ints\": {\"MouseX\": 1, \"MouseY\": 1, \"levelmanager\": \"yes\"}}" },
        { "a section that is not an object", "{\"ints\": {\"MouseX\": 1, \"MouseY\": 1}, \"floats\": 5}" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_settings_file_with_bad_entries_keeps_the_good_ones_and_saves_again(string what, string content)
    {
        var dir = Directory.CreateTempSubdirectory("pillhunt-settings");
        var path = Path.Combine(dir.FullName, "settings.json");
        File.WriteAllText(path, content);
        var log = new Log();
        var s = Settings.Open(path, log);
        Assert.Equal(1, s.GetInt("MouseX"));
        Assert.Equal(1, s.GetInt("MouseY"));
        // The first argument of the theory serves only as the failure message, to tell which case
        // broke.
        Assert.False(s.HasKey("levelmanager"), what);
        Assert.False(s.HasKey("volume"), what);
        Assert.True(log.Contains("dropped 1 bad entry"), what + "\n" + string.Join("\n", log.Entries));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.True(s.Save(), what);
        Assert.Equal(1, Settings.Open(path, new Log()).GetInt("MouseY"));
        dir.Delete(true);
    }

    [Fact]
    public void Copies_kept_aside_are_numbered_never_overwritten_and_the_oldest_goes_last()
    {
        var dir = Directory.CreateTempSubdirectory("pillhunt-settings");
        var path = Path.Combine(dir.FullName, "settings.json");
        // One more broken file than there are places. The first goes to .corrupt and the next ones
        // to .corrupt.2 and up, until the last takes the place of the oldest, which is .corrupt.
        // The literal "broken 6" below therefore relies on KeptAsideCopies being 5.
        for (int i = 1; i <= Settings.KeptAsideCopies + 1; i++)
        {
            File.WriteAllText(path, $"broken {i}");
            // The explicit write time and the short sleep give the files clearly rising times, so
            // that it is plain which copy is the oldest.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            Settings.Open(path, new Log());
            Thread.Sleep(20);
        }
        Assert.Equal("broken 6", File.ReadAllText(path + ".corrupt"));
        for (int n = 2; n <= Settings.KeptAsideCopies; n++) Assert.Equal($"broken {n}", File.ReadAllText($"{path}.corrupt.{n}"));
        dir.Delete(true);
    }

    [Fact]
    public void A_huge_file_is_kept_aside_unread_and_a_failed_save_leaves_no_temporary_file()
    {
        var dir = Directory.CreateTempSubdirectory("pillhunt-settings");
        var path = Path.Combine(dir.FullName, "settings.json");
        // The text is well formed JSON, so its size alone gets it refused: 1,100,000 letters
        // against a limit of 1,048,576 bytes.
        File.WriteAllText(path, "{\"strings\": {\"x\": \"" + new string('a', 1_100_000) + "\"}}");
        var log = new Log();
        var s = Settings.Open(path, log);
        Assert.Empty(s.Keys);
        Assert.True(log.Contains("over the limit of 1024 KB"));
        Assert.True(File.Exists(path + ".corrupt"));

        // The settings file's place is taken by a folder: the save fails, says so, and leaves nothing behind.
        File.Delete(path);
        Directory.CreateDirectory(path);
        s.SetInt("MouseX", 1);
        // A failed save is reported by the return value and the log and does not throw, so callers
        // have to check the result.
        Assert.False(s.Save());
        Assert.True(log.Contains("Could not save settings"));
        Assert.False(File.Exists(path + ".tmp"));
        dir.Delete(true);
    }

    [Fact]
    public void Seeded_random_sources_repeat()
    {
        var a = new World(seed: 42).Random;
        var b = new World(seed: 42).Random;
        // Both sources are drawn in step, so the first draw that differs fails the test.
        for (int i = 0; i < 20; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }

    [Fact]
    public void Only_configured_web_addresses_open()
    {
        var w = new World();
        var opened = new List<string>();
        // The opener is replaced by a list, so no browser starts and the addresses that got
        // through can be counted at the end.
        w.Application.UrlOpener = opened.Add;
        w.Application.AllowedUrls.Add("https://example.org/privacy");
        // Being on the list is not enough for a file address. It must also lie in the game's own
        // folder, as the bundled page below does.
        w.Application.AllowedUrls.Add("file:///etc/passwd");
        Assert.True(w.Application.OpenUrl("https://example.org/privacy"));
        Assert.False(w.Application.OpenUrl("https://evil.example/"));
        Assert.False(w.Application.OpenUrl("file:///etc/passwd"));
        // a page that comes with the game, in its own folder, opens
        var bundled = new Uri(Path.Combine(AppContext.BaseDirectory, "Docs", "privacy.html")).AbsoluteUri;
        w.Application.AllowedUrls.Add(bundled);
        Assert.True(w.Application.OpenUrl(bundled));
        // Uri resolves the "..", so the address names a file one level above the game's folder and
        // is refused although it is listed.
        var escaping = new Uri(Path.Combine(AppContext.BaseDirectory, "..", "privacy.html")).AbsoluteUri;
        w.Application.AllowedUrls.Add(escaping);
        Assert.False(w.Application.OpenUrl(escaping));
        Assert.Equal(["https://example.org/privacy", bundled], opened);
    }
}
