/*
 * Supplies the engine tests with a component that records its life-cycle calls and with a bare
 * world paired with a headless host.
 */
using PillHunt.Engine;

namespace PillHunt.Tests.Core;

/// <summary>A component that writes every life-cycle step it sees into a shared journal.</summary>
public sealed class Journal : Component
{
    /// <summary>
    /// Can be replaced by a list shared between several components, which then shows the order of
    /// their calls relative to each other; Label tells the entries apart.
    /// </summary>
    public List<string> Entries { get; set; } = new();
    public string Label = "";

    private void Note(string what) => Entries.Add(Label + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    public int Calls;
    /// <summary>
    /// Counts as well as notes, so a test can check the number of calls without searching the
    /// entries.
    /// </summary>
    public void Ping() { Calls++; Note("Ping"); }
}

public static class TestWorlds
{
    public static (World World, HeadlessHost Host) Make(int seed = 1)
    {
        var w = new World("test", seed);
        return (w, new HeadlessHost(w));
    }
}
