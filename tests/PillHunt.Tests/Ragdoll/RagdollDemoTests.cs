/*
 * Plays the ragdoll demo scene without a window for 11 simulated seconds at 60 frames a second,
 * then judges both figures purely by the lines the demo wrote to the world's log.
 */
using PillHunt.Content;
using PillHunt.Content.Demos;
using PillHunt.Engine;

namespace PillHunt.Tests.Ragdoll;

public class RagdollDemoTests
{
    [Fact]
    public void BothFiguresAreKnockedDownByTheirBoxLieAndGetBackUp()
    {
        var world = new World("demo");
        GameContent.Register(world);
        world.Scenes.LoadNow(world.Scenes.Lookup(RagdollDemo.SceneName)!);
        var host = new HeadlessHost(world, 1f / 60f);
        host.RunSeconds(11f);
        foreach (var who in new[] { "Granny", "Toddler" })
        {
            // Exactly one of each: zero means a stage was missed, two would mean a second fall or
            // a repeated get-up.
            Assert.Equal(1, world.Log.Count($"RagdollDemo: {who} lost balance"));
            Assert.Equal(1, world.Log.Count($"RagdollDemo: {who} came to rest"));
            Assert.Equal(1, world.Log.Count($"RagdollDemo: {who} getting up"));
            Assert.Equal(1, world.Log.Count($"RagdollDemo: {who} back on its feet"));
        }
        Assert.False(world.Log.Entries.Any(e => e.Level >= LogLevel.Warning), string.Join("\n", world.Log.Entries.Where(e => e.Level >= LogLevel.Warning)));
    }
}
