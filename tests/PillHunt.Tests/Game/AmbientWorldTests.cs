/*
 * Checks that the static names GameManager, LevelManager and Debug resolve to the world entered at
 * the moment, and throw InvalidOperationException once it is left.
 */
using PillHunt.Engine;
using PillHunt.Game.Match;

namespace PillHunt.Tests.Game;

public class AmbientWorldTests
{
    [Fact]
    [ExpectsError("is in no match")]
    public void The_static_names_read_the_running_world_and_fail_loudly_where_none_runs()
    {
        var w = new World("ambient");
        using (w.Enter())
        {
            GameManager.RegisterPlayer("1", new GameObject("p", w).AddComponent<Player_Network>());
            Assert.Equal(1, GameManager.playersList.Count);
            // Null means that the entered world has no match controller; with no world entered,
            // the same read throws instead.
            Assert.Null(LevelManager.instance);
            Debug.Log("inside");
        }
        Assert.True(w.Log.Contains("inside"));
        Assert.Throws<InvalidOperationException>(() => GameManager.playersList.Count);
        Assert.Throws<InvalidOperationException>(() => LevelManager.instance);
        Assert.Throws<InvalidOperationException>(() => Debug.LogError("lost"));
    }
}
