using System.Numerics;
using PillHunt.Content;
using PillHunt.Content.Boot;
using PillHunt.Engine;
using PillHunt.Game.Bodies;
using PillHunt.Game.Frontend;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Tests.Game;

/// <summary>The computer Toddler's plan, played through his keys and mouse in the real Level 1: the keys before the
/// locked room, the big chests' weapons thrown at her, and a run from her when she comes for him.</summary>
public class ToddlerBotTests
{
    [Fact]
    public void He_takes_the_keys_before_the_locked_room_opens_its_chest_and_throws_a_chest_weapon_at_her()
    {
        var o = LaunchOptions.Parse(["--headless", "--scene", "Level1", "--bot", "--seed", "1"]);
        var (w, scene) = GameBoot.Prepare(o, Settings.InMemory(new Log()));
        w.Log.WriteToConsole = false;
        var host = new HeadlessHost(w);
        GameBoot.LoadFirstScene(w, scene, o);
        PillHunt.Tests.Granny.StillGranny.Hold(w);
        var bot = w.Get<BotPlayer>();
        for (int i = 0; i < 5; i++) host.Step();
        var toddler = w.Get<SPGameManagerTables>().FindPlayerWithTag("Toddler")!;
        var health = w.Get<SPGameManagerTables>().FindPlayerWithTag("Granny")!.GetComponent<SPHealthScript>()!;
        // she stands in the hall, and stays there
        var at = new Vector3(5.3f, 0, 4f);
        PillHunt.Engine.Ragdoll.RagdollRig.Of(health.GameObject)!.Teleport(at, Quaternion.Identity, true);
        var locked = w.FindObjectsOfType<DoorScript>().Where(d => d.isLocked && d.GetComponent<PillHunt.Engine.Navigation.NavObstacle>() is not null).ToList();
        var secret = locked.Single(d => d.Transform.Position.Y > 1);
        float firstKey = -1, nearLockedDoor = -1;
        var thrown = new HashSet<string>();
        var weapons = new HashSet<string>();
        string? lastThrown = null;
        while (w.Time.Time < 150 && (secret.isLocked || !thrown.Overlaps(weapons)))
        {
            bot.Apply();
            // this match his plan takes in the locked room (in some matches it leaves it)
            if (bot.Toddler is { } brain) brain.GoesForLockedRoom = true;
            host.Step();
            var ims = toddler.GetComponent<PillHunt.Game.Items.ItemManagerScript>()!;
            if (firstKey < 0 && ims.KeyAmount > 0) firstKey = (float)w.Time.Time;
            if (nearLockedDoor < 0 && locked.Any(d => Vector3.Distance(d.Transform.Position, toddler.Transform.Position) < 2.5f)) nearLockedDoor = (float)w.Time.Time;
            if (ims.equippedItem?.Tr.GameObject is { } held && (held.GetComponent<Grenade>() is not null || held.GetComponent<Molotov>() is not null))
                weapons.Add(held.Name);
            if (bot.Toddler?.LastThrown is { } t && t != lastThrown) thrown.Add(lastThrown = t);
        }
        string story = string.Join("\n", w.Log.Entries.Where(e => e.Message.StartsWith("Bot ", StringComparison.Ordinal)));
        Assert.True(firstKey >= 0, story);
        Assert.True(nearLockedDoor < 0 || firstKey < nearLockedDoor, $"at a locked door at {nearLockedDoor} s, first key at {firstKey} s\n{story}");
        Assert.False(secret.isLocked, story);
        Assert.True(bot.Toddler!.ChestsOpened >= 1, story);
        Assert.True(thrown.Overlaps(weapons), $"threw {string.Join(", ", thrown)}; the chests' weapons {string.Join(", ", weapons)}\n{story}");
        Assert.True(health.health < 100, story);
    }

    public enum Threat { ChasesHim, BackTurned, TaserFacingHim }

    public static TheoryData<Threat, float, bool> Threats => new()
    {
        // what she does, how far off he stands (m, in front of her, or behind her back), whether he runs
        { Threat.ChasesHim, 4f, true },
        { Threat.BackTurned, 4f, false },
        { Threat.TaserFacingHim, 9f, true },
    };

    /// <summary>On the open lawn behind the house, Granny and him alone, her fight waived from the start.</summary>
    [Theory]
    [MemberData(nameof(Threats))]
    public void He_runs_from_her_kick_in_reach_and_from_her_weapon_but_not_from_her_back(Threat threat, float gap, bool runs)
    {
        var (w, host) = PillHunt.Tests.Granny.SinglePlayerLevelTests.Level(SceneNames.Level1, seed: 3, ai: true);
        host.RunSeconds(1.5f);
        using var _ = w.Enter();
        var ai = PillHunt.Tests.Granny.GrannyAILevelTests.Ai(w);
        ai.Fairness!.Waive();
        var toddler = w.Get<SPGameManagerTables>().FindPlayerWithTag("Toddler")!;
        var at = new Vector3(2, 0, 24);
        ai.Transform.Position = at;
        ai.Transform.Rotation = MathEx.Euler(0, 90, 0);
        var ahead = Vector3.Normalize(new Vector3(ai.Transform.Forward.X, 0, ai.Transform.Forward.Z));
        var start = at + ahead * (threat == Threat.BackTurned ? -gap : gap);
        toddler.Transform.Position = start;
        // he looks at her, as he would have when he came
        var bot = w.Get<BotPlayer>();
        bot.Active = true;
        if (threat == Threat.TaserFacingHim)
        {
            var taser = w.Templates.Instantiate(ItemNames.SinglePlayer(ItemNames.Taser), at + new Vector3(0, 0.2f, -10), Quaternion.Identity)!;
            host.Step();
            ai.IMS!.PickUpObject(taser.Name, "Granny");
            ai.Enabled = false;
        }
        else if (threat == Threat.ChasesHim) ai.SwitchToKickState();
        else ai.Enabled = false;
        float t = 0;
        while (t < 2.5f && bot.Toddler is not { Flights: > 0 })
        {
            if (threat != Threat.ChasesHim) ai.Transform.Position = at;
            bot.Apply();
            host.Step();
            t += host.FrameTime;
        }
        Assert.NotNull(bot.Toddler);
        Assert.Equal(runs, bot.Toddler.Flights > 0);
        if (!runs) return;
        // and he gets away from her: further off a second later than he began
        for (float s = 0; s < 1f; s += host.FrameTime)
        {
            if (threat != Threat.ChasesHim) ai.Transform.Position = at;
            bot.Apply();
            host.Step();
        }
        Assert.Equal(ToddlerBot.Goal.Flee, bot.Toddler.CurrentGoal);
        var away = Vector3.Normalize(start - at);
        Assert.True(Vector3.Dot(toddler.Transform.Position - start, away) > 0.5f || Vector3.Distance(toddler.Transform.Position, ai.Transform.Position) > gap,
            $"he stands at {toddler.Transform.Position}, she at {ai.Transform.Position}");
    }
}
