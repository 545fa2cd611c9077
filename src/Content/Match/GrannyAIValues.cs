using PillHunt.Engine;
using PillHunt.Engine.Navigation;
using PillHunt.Engine.Physics;
using PillHunt.Game.Granny;

namespace PillHunt.Content.Match;

/// <summary>
/// The single-player Granny's AI on her character: the path follower that finds her way, the state machine that
/// plays her, and the detector round her that notices food and weapons on her way. The numbers here are the AI's
/// scene values.
/// </summary>
public static class GrannyAIValues
{
    /// <summary>The detector's reach round her hips: a weapon or a meal on the far side of a room is left alone, one
    /// beside her path is fetched.</summary>
    public const float DetectorRadius = SPGrannyAI.DetectorRadius;

    /// <summary>The follower's walk for anything the follower moves itself (the AI walks Granny by her input).</summary>
    public const float FollowerSpeed = 1.6f;

    public const string DetectorName = "DetectObjects";

    /// <summary>Demos that play Granny's side on a timetable switch her AI off before it starts.</summary>
    public static void SwitchOff(World world)
    {
        foreach (var ai in world.FindObjectsOfType<SPGrannyAI>()) ai.Enabled = false;
    }

    public static SPGrannyAI Wire(GameObject granny)
    {
        var follower = granny.AddComponent<PathFollower>();
        follower.MaxSpeed = FollowerSpeed;
        follower.RepathRate = 0.5f;
        var ai = granny.AddComponent<SPGrannyAI>();

        var detector = new GameObject(DetectorName, granny, new System.Numerics.Vector3(0, 0.9f, 0)) { Layer = PhysicsLayers.Sensor };
        var sphere = detector.AddComponent<SphereCollider>();
        sphere.Radius = DetectorRadius;
        sphere.IsTrigger = true;
        detector.AddComponent<GrannyDetectObjects>();
        return ai;
    }
}
