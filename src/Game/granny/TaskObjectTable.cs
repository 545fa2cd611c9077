using PillHunt.Engine;
using PillHunt.Game.Match;

namespace PillHunt.Game.Granny;

/// <summary>The registry's task-object table of the world's match: walked in the order the objects registered.</summary>
internal static class TaskObjectTable
{
    public static RegistryTable<GameObject> Of(World world) =>
        world.Get<MatchContext>().Mode == MatchMode.SinglePlayer ? world.Get<SPGameManagerTables>().taskObjects : world.Get<GameManagerTables>().taskObjects;
}
