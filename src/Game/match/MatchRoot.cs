using PillHunt.Engine;

namespace PillHunt.Game.Match;

/// <summary>A match scene's root: it carries the rules of its kind of match.</summary>
public interface IMatchRoot
{
    MatchRules? Rules { get; }
}

/// <summary>
/// The registry component on a match scene's root "GameManager": when the scene wakes it empties its mode's tables
/// (a rematch never meets the entries of the match before) and sets up the world's <see cref="MatchContext"/> for its
/// mode; when the scene goes, the world plays alone again. The tables are read through the world that is running by
/// the registry's static names; components reach them through their match context instead.
/// </summary>
public abstract class MatchRoot<TTables> : Component, IMatchRoot where TTables : class, IMatchRegistry
{
    /// <summary>Scene value: what this kind of match does differently (set by the scene builder).</summary>
    public MatchRules? Rules { get; set; }

    protected static TTables Tables => World.Current.Get<TTables>();

    protected override void Awake()
    {
        var tables = World.Get<TTables>();
        tables.Clear();
        World.Get<MatchContext>().Begin(this, tables.Mode);
    }

    protected override void OnDestroy() => World.Get<MatchContext>().End(this);
}
