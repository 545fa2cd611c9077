/*
 * Builds a scene with three awkward components, dumps it to JSON and reads the JSON back. One
 * component reports numbers that JSON has no literal for, one throws while reporting, and one
 * hands over a value that throws when it is serialized. The first test checks the text from
 * SceneDump directly. The second goes through GameBoot.Finish with a dump path from the command
 * line, once to a file and once to a path that cannot be written.
 */
using System.Text.Json;
using PillHunt.Content.Boot;
using PillHunt.Engine;

namespace PillHunt.Tests.Core;

/// <summary>The scene dump is a run's record: numbers that are not finite and components that cannot be told never cost
/// the dump, nor the run that writes it.</summary>
public class SceneDumpTests
{
    private sealed class Endless : Component
    {
        public override void DumpTo(IDictionary<string, object?> fields)
        {
            fields["getUpDelay"] = float.PositiveInfinity;
            fields["low"] = double.NegativeInfinity;
            fields["unknown"] = float.NaN;
        }
    }

    private sealed class Broken : Component
    {
        /// <summary>
        /// Throws before it has added any field, so the dump has to supply the error entry by
        /// itself.
        /// </summary>
        public override void DumpTo(IDictionary<string, object?> fields) => throw new InvalidOperationException("cannot tell");
    }

    private sealed class Unwritable : Component
    {
        /// <summary>
        /// The getter fails when the serializer reads it, after DumpTo has returned normally.
        /// Guarding the DumpTo call alone would not catch this.
        /// </summary>
        private sealed class Throws { public int Value => throw new InvalidOperationException("no value"); }

        public override void DumpTo(IDictionary<string, object?> fields) => fields["thing"] = new Throws();
    }

    /// <summary>
    /// The world is entered only while the objects are made. The caller owns the returned world and
    /// disposes it.
    /// </summary>
    private static World Scene()
    {
        var w = new World("dump");
        using var _ = w.Enter();
        new GameObject("Endless").AddComponent<Endless>();
        new GameObject("Broken").AddComponent<Broken>();
        new GameObject("Unwritable").AddComponent<Unwritable>();
        return w;
    }

    /// <summary>
    /// Single demands exactly one object of that name, so names in the scene must be unique. The
    /// test's component was added last, so it is the last entry in the list whatever components the
    /// object had before it.
    /// </summary>
    private static JsonElement Component(JsonDocument doc, string obj) =>
        doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == obj)
            .GetProperty("components").EnumerateArray().Last();

    [Fact]
    public void Infinite_and_unknown_numbers_are_written_as_json_readers_take_them_and_a_broken_component_loses_only_its_own_fields()
    {
        using var w = Scene();
        using var doc = JsonDocument.Parse(SceneDump.ToJson(w));
        var endless = Component(doc, "Endless");
        // The three values arrive as JSON strings, because JSON numbers have no form for infinity
        // or NaN and a strict parser would refuse the whole document.
        Assert.Equal("Infinity", endless.GetProperty("getUpDelay").GetString());
        Assert.Equal("-Infinity", endless.GetProperty("low").GetString());
        Assert.Equal("NaN", endless.GetProperty("unknown").GetString());
        // and read back as numbers by a reader that allows them
        var back = JsonSerializer.Deserialize<float>(endless.GetProperty("getUpDelay").GetRawText(),
            new JsonSerializerOptions { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals });
        Assert.True(float.IsPositiveInfinity(back));
        Assert.Equal("cannot tell", Component(doc, "Broken").GetProperty("dumpError").GetString());
        // The component keeps its type next to the error, so a reader of the dump can still tell
        // which one failed.
        Assert.Equal("Unwritable", Component(doc, "Unwritable").GetProperty("type").GetString());
        Assert.True(Component(doc, "Unwritable").TryGetProperty("dumpError", out _));
    }

    [Fact]
    public void A_dump_that_cannot_be_written_is_said_on_stderr_and_the_run_still_ends()
    {
        using var w = Scene();
        var dir = Directory.CreateTempSubdirectory("pillhunt-dump");
        try
        {
            var file = Path.Combine(dir.FullName, "match.json");
            GameBoot.Finish(w, LaunchOptions.Parse(["--dump", file]));
            using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
                Assert.Equal("Infinity", Component(doc, "Endless").GetProperty("getUpDelay").GetString());
            // a folder where the file should be: the dump is lost, the run is not
            var err = Console.Error;
            var said = new StringWriter();
            // The error stream belongs to the whole process, so the finally below must put the old
            // one back even if Finish throws. Otherwise later tests would write into this buffer.
            Console.SetError(said);
            try { GameBoot.Finish(w, LaunchOptions.Parse(["--dump", dir.FullName])); }
            finally { Console.SetError(err); }
            Assert.Contains("could not write the dump", said.ToString());
        }
        finally { dir.Delete(true); }
    }
}
