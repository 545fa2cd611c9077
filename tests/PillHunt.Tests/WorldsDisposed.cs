using System.Reflection;
using PillHunt.Engine;

[assembly: PillHunt.Tests.DisposeWorlds]

namespace PillHunt.Tests;

/// <summary>
/// Every world a test makes is disposed when the test ends (its transports closed, its log files closed), so no
/// test leaves a socket or a file open for the next. Worlds that outlive one test (a class fixture's, a static one)
/// are made inside <see cref="Untracked{T}"/> and disposed by their owner.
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
        for (int i = worlds.Length - 1; i >= 0; i--) worlds[i].Dispose();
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
