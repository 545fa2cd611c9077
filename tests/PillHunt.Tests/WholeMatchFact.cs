namespace PillHunt.Tests;

/// <summary>
/// A whole match played out in game time: it takes half a minute, so the ordinary test run leaves it to the smoke
/// script <c>tests/smoke/whole_match.sh</c> (which CI runs), and it runs when <c>PILLHUNT_WHOLE_MATCH=1</c> is set.
/// </summary>
public sealed class WholeMatchFactAttribute : FactAttribute
{
    public const string Variable = "PILLHUNT_WHOLE_MATCH";

    public WholeMatchFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") Skip = $"a whole match: tests/smoke/whole_match.sh runs it ({Variable}=1)";
    }
}

/// <summary>The table form of <see cref="WholeMatchFactAttribute"/>: whole matches, one per row.</summary>
public sealed class WholeMatchTheoryAttribute : TheoryAttribute
{
    public WholeMatchTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable(WholeMatchFactAttribute.Variable) != "1")
            Skip = $"whole matches: tests/smoke/whole_match.sh runs them ({WholeMatchFactAttribute.Variable}=1)";
    }
}
