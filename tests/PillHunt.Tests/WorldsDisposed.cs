using System.Reflection;
using PillHunt.Engine;

[assembly: PillHunt.Tests.DisposeWorlds]

namespace PillHunt.Tests;

/// <summary>
/// Every world a test makes is disposed when the test ends (its transports closed, its log files closed), so no
/// test leaves a socket or a file open for the next. Worlds that outlive one test (a class fixture's, a static one)
/// are made inside <see cref="Untracked{T}"/> and disposed by their owner.
/// An error logged in one of the test's worlds fails the test, unless the test says which errors it expects with
/// <see cref="ExpectsErrorAttribute"/>: an error is how the game reports a fault it carried on past (an exception in
/// a component, a call that does not exist), and a test that passes over one hides it.
/// </summary>
public sealed class DisposeWorldsAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    private static readonly AsyncLocal<List<World>?> Made = new();

    static DisposeWorldsAttribute() => World.Created += w =>
    {
        var list = Made.Value;
        if (list is null) return;
        lock (list) list.Add(w);
    };

    public override void Before(MethodInfo methodUnderTest) => Made.Value = new List<World>();

    public override void After(MethodInfo methodUnderTest)
    {
        var list = Made.Value;
        Made.Value = null;
        if (list is null) return;
        World[] worlds;
        lock (list) worlds = list.ToArray();
        var unexpected = new List<string>();
        var expected = ExpectsErrorAttribute.Of(methodUnderTest);
        foreach (var w in worlds)
            foreach (var e in w.Log.Entries)
                if (e.Level == LogLevel.Error && !expected.Any(x => e.Message.Contains(x, StringComparison.Ordinal)))
                    unexpected.Add(e.Message);
        for (int i = worlds.Length - 1; i >= 0; i--) worlds[i].Dispose();
        if (unexpected.Count > 0)
            throw new Xunit.Sdk.XunitException($"{unexpected.Count} error(s) logged while the test ran (declare an expected one with [ExpectsError(\"…\")]):\n"
                + string.Join("\n", unexpected.Take(5).Select(m => "  " + m.Split('\n')[0])));
    }

    /// <summary>Make worlds that outlive the test that makes them.</summary>
    public static T Untracked<T>(Func<T> make)
    {
        var list = Made.Value;
        Made.Value = null;
        try { return make(); }
        finally { Made.Value = list; }
    }
}

/// <summary>The test means to provoke an error whose message contains <see cref="Text"/>; such errors do not fail it.
/// Repeat it for each kind of error the test expects; on a class it covers every test of the class.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, AllowMultiple = true)]
public sealed class ExpectsErrorAttribute(string text) : Attribute
{
    public string Text { get; } = text;

    internal static string[] Of(MethodInfo m) =>
        m.GetCustomAttributes<ExpectsErrorAttribute>().Concat(m.DeclaringType?.GetCustomAttributes<ExpectsErrorAttribute>() ?? [])
            .Select(a => a.Text).ToArray();
}
