using System.Numerics;
using PillHunt.Content.Animation;
using PillHunt.Content.Characters;
using PillHunt.Content.Sounds;
using PillHunt.Engine;
using PillHunt.Engine.Animation;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Characters;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Content.Match;

/// <summary>
/// The two characters of a match, built once per world as templates and instantiated for each match:
/// the body and ragdoll, the looks, the camera with its listener, the player's own interface ("Canvas"),
/// and the game's components. Online templates are "Granny" and "Toddler" (spawned by the host, one per
/// connection); the single-player ones are "SPGranny" and "SPToddler".
/// </summary>
public static class MatchCharacters
{
    public const string Granny = "Granny";
    public const string Toddler = "Toddler";
    public const string SPGranny = "SPGranny";
    public const string SPToddler = "SPToddler";

    /// <summary>How each role's orbit camera sits: its distance behind the pivot, the pivot's height over the
    /// shoulders (a little over them, so the head stays in view when the camera looks down) and its offset to the
    /// right, over the shoulder, so the character stands a little left of the aiming centre.</summary>
    /// <summary>The lens's distance from the head (metres) under which the character is hidden: his head is then at
    /// most about a quarter of the view's width (the Toddler's big head, 0.24 m across with his hair; hers is smaller).</summary>
    public const float ToddlerHideWithin = 0.55f, GrannyHideWithin = 0.45f;

    /// <summary>How far the middle of the view passes from the head's centre at least (metres): the drawn head's radius
    /// (his 0.12 m with the hair, hers 0.11 m) and 5 cm.</summary>
    public const float ToddlerHeadClearance = 0.17f, GrannyHeadClearance = 0.16f;

    private static readonly (float Distance, float AboveShoulder, float Side) GrannyView = (2.7f, 0.05f, 0.32f), ToddlerView = (2.0f, 0.3f, 0.25f);

    /// <summary>How fast the Toddler's camera eases back out (per second; it comes in at once).</summary>
    public const float ToddlerEaseOut = 3f;

    public static void Register(World world)
    {
        if (world.Templates.Contains(SPToddler)) return;
        world.Templates.Register(Granny, g => Build(g, Tags.Granny, online: true, human: true));
        world.Templates.Register(Toddler, g => Build(g, Tags.Toddler, online: true, human: true));
        world.Templates.Register(SPGranny, g => Build(g, Tags.Granny, online: false, human: g.World.Get<SoloRole>().GrannyAtTheKeys));
        world.Templates.Register(SPToddler, g => Build(g, Tags.Toddler, online: false, human: true));
    }

    private static void Build(GameObject g, string tag, bool online, bool human)
    {
        g.Tag = tag;
        g.Layer = PhysicsLayers.Character;
        var rig = CharacterRigs.Build(g);
        // the colours chosen on the hub's skins panel (looks only: each machine shows its own choice)
        CharacterLooks.Dress(rig.Skeleton, tag, CharacterSkins.ColorFor(g.World.Settings, tag));
        g.AddComponent<AudioSource>().SpatialBlend = 1;
        CharacterSounds(g, tag, online);

        if (tag == Tags.Toddler)
        {
            var kick = new GameObject("KickingCameraPosition", g, new Vector3(0, 1.3f, 2.2f));
            kick.Transform.LocalRotation = MathEx.Euler(12, 180, 0);
        }

        var canvas = PlayerCanvas(g, tag);
        BodyValues.Wire(g, rig, online);
        var view = tag == Tags.Granny ? GrannyView : ToddlerView;
        float pivotHeight = g.Transform.InverseTransformPoint(rig.Skeleton[HumanoidBones.UpperArmR].Position).Y + view.AboveShoulder;
        if (!human)
        {
            // the AI's Granny has her camera too (her weapons aim from it), switched off: nobody looks through it
            var aiCam = new GameObject("3rdPersonCamera", g, new Vector3(0, pivotHeight, -view.Distance));
            aiCam.AddComponent<Camera>().Enabled = false;
            // the AI drives her items; she never looks for things to press E on
            ItemHands.Wire(g.AddComponent<SPIMS>(), rig, canvas).disableOnStart = true;
            FightValues.Kick(g, canvas, online: false);
            FightValues.SprintAndGrab(g, canvas, online: false, person: false);
            // the AI's forward is hers, never the player's view: her camera stays on her and turns with her
            g.GetComponent<ThirdPersonUserControl>()!.CameraTransform = aiCam.Transform;
            g.AddComponent<SPPlayerRegistry>();
            // the AI plays her: her way through the house, her task cycle, her fights
            GrannyAIValues.Wire(g);
            return;
        }

        var camObject = new GameObject("3rdPersonCamera", g, new Vector3(0, pivotHeight, -view.Distance)) { Tag = Camera.MainCameraTag };
        var camera = camObject.AddComponent<Camera>();
        camera.Depth = 10;
        camera.FieldOfView = 60;
        var orbit = camObject.AddComponent<OrbitCamera>();
        orbit.Target = g.Transform;
        orbit.Distance = view.Distance;
        orbit.Height = pivotHeight;
        orbit.ShoulderOffset = view.Side;
        var head = rig.Ragdoll.GetMuscle(HumanoidBones.Head)?.Transform ?? rig.Skeleton.Head;
        orbit.CloseHeight = g.Transform.InverseTransformPoint(head.Position).Y;
        orbit.Head = head;
        // the sweeps that keep the camera out of the house start at his hips, inside his capsule
        orbit.CoreHeight = g.Transform.InverseTransformPoint(rig.Skeleton[HumanoidBones.Hips].Position).Y;
        orbit.TargetRadius = g.GetComponent<PillHunt.Engine.Physics.CapsuleCollider>()!.Radius;
        // pushed in against a wall or the garage shelves, his head would fill a third of the view: nearer than this
        // he is hidden and the player looks from his eyes
        orbit.HideWithin = tag == Tags.Granny ? GrannyHideWithin : ToddlerHideWithin;
        // with no room for the shoulder offset (a wall, the television beside him) the dot would sit on the back of his head
        orbit.HeadClearance = tag == Tags.Granny ? GrannyHeadClearance : ToddlerHeadClearance;
        // the Toddler's camera comes back out slowly after a wall let it go, so a walk past furniture does not pump it
        if (tag == Tags.Toddler) orbit.Smoothing = ToddlerEaseOut;
        orbit.rotateAlways = true;
        // Only the house (and the volumes kept for the camera) pushes the camera in; the characters, their limbs and the items never do.
        orbit.ObstacleMask = PhysicsLayers.CameraObstacleMask;
        var cameraInput = camObject.AddComponent<CameraInput>();
        var listener = camObject.AddComponent<AudioListener>();

        var control = g.GetComponent<ThirdPersonUserControl>()!;
        control.CameraTransform = camObject.Transform;
        var move = g.AddComponent<ThridPersonInput>();
        move.canJump = tag == Tags.Toddler;

        if (online)
        {
            g.AddComponent<NetworkIdentity>();
            g.AddComponent<NetworkTransform>();
            g.AddComponent<RemoteBody>();
            // the owner's aim and punch are posed on the other machine's copy too (the throw's wind-up is left to each copy:
            // the copy's hand is where its thrown item leaves from)
            g.AddComponent<RemotePoses>().Bools = [CharacterAnimator.IsShooting, CharacterAnimator.PunchBool];
            // The other player's own interface is shown with theirs but never drawn on this screen.
            var ownUi = canvas.GetComponent<PillHunt.Engine.UI.Canvas>()!;
            var items = ItemHands.Wire(g.AddComponent<ItemManagerScript>(), rig, canvas);
            List<Component> local = [camera, orbit, cameraInput, listener, control, move, ownUi, items];
            if (tag == Tags.Granny)
            {
                FightValues.Kick(g, canvas, online: true);
                FightValues.SprintAndGrab(g, canvas, online: true, person: true);
            }
            else
            {
                local.Add(FightValues.Punch(g, canvas));
                local.Add(FightValues.Stab(g, canvas));
            }
            g.AddComponent<Player_Network>().componentsToDisable = [.. local];
        }
        else
        {
            var ims = ItemHands.Wire(g.AddComponent<SPIMS>(), rig, canvas);
            // the hub's mods: how fast his energy refills against the computer Granny
            if (tag == Tags.Toddler) ims.energyRegen = ItemHands.MaxEnergy / MatchMods.Read(g.World.Settings).RefillSeconds;
            if (tag == Tags.Granny)
            {
                FightValues.Kick(g, canvas, online: false);
                FightValues.SprintAndGrab(g, canvas, online: false, person: true);
            }
            else FightValues.Punch(g, canvas);
            // beside a person playing Granny the computer plays the Toddler through a seat of his own: his view turns
            // and aims for it but is never drawn, and he hears nothing through the speakers
            if (tag == Tags.Toddler && g.World.Get<SoloRole>().GrannyAtTheKeys) g.AddComponent<ComputerSeat>();
            if (tag == Tags.Toddler) FightValues.Stab(g, canvas);
            g.AddComponent<SPPlayerRegistry>().componentsToDisable = [camera, listener];
        }
    }

    /// <summary>Steps by floor (the synthesiser's four families), the role's cries and the fire clip; the floor probe looks
    /// only at the house (the default layer), never the character's own body.</summary>
    private static void CharacterSounds(GameObject g, string tag, bool online)
    {
        var sounds = g.World.Get<SoundLibrary>();
        AudioController a = online ? g.AddComponent<AudioController>() : g.AddComponent<SPAudioController>();
        a.woodSteps = [.. sounds.Family("FootstepWood")];
        a.grassSteps = [.. sounds.Family("FootstepGrass")];
        a.concreteSteps = [.. sounds.Family("FootstepConcrete")];
        a.carpetSteps = [.. sounds.Family("FootstepCarpet")];
        string voice = tag == Tags.Granny ? "GrannyHurt" : "ToddlerHurt";
        var cries = sounds.Family(voice);
        // the last cry is the long one: it is the cry when the character catches fire
        a.damageClips = [.. cries.Take(cries.Count - 1)];
        a.fireSoundClip = cries[^1];
        a.hitLayer = PhysicsLayers.StandMask;
    }

    /// <summary>How far over the middle of the view "F  Grab" stands (canvas units), a line above "Kick!".</summary>
    public const float GrabPopUpAbove = 250;

    /// <summary>The aiming mark's width in canvas units; scene value.</summary>
    public const float CrosshairSize = 9f;

    /// <summary>The player's own interface, shown when the start fade ends: energy, throw power, the aiming mark, the interaction
    /// pop-up, keys, the green mace screen and the pop-ups of the kick, the stab, the punch and the grab.</summary>
    private static GameObject PlayerCanvas(GameObject g, string tag)
    {
        var canvas = UIBuild.ScreenCanvas(g.World, "Canvas", g, sortOrder: 5).GameObject;
        var ink = new Color(0.98f, 0.96f, 0.9f);
        var panel = new Color(0.07f, 0.06f, 0.08f, 0.6f);

        var mace = UIBuild.Image(canvas, "GreenMaceScreen", UIPlace.Fill, new Color(0.35f, 0.85f, 0.2f, 0.55f));
        mace.RaycastTarget = false;
        mace.GameObject.SetActive(false);

        // the keys and the energy bar share one row under the task lines, hung from the top, so a short window (the
        // interface stops shrinking at half size) has room for them between the lines and the stick; Granny has no keys
        float energyLeft = tag == Tags.Toddler ? 210 : 40;
        var energyHolder = UIBuild.Image(canvas, "EnergyBarHolder", UIPlace.At(UIPlace.TopLeft, new Vector2(energyLeft, -332), new Vector2(420, 40)), panel, ImageShape.Rounded);
        energyHolder.RaycastTarget = false;
        var energyPlace = new UIPlace(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(5, 0), new Vector2(-10, -10));
        UIBuild.Image(energyHolder.GameObject, "EnergyBar", energyPlace, new Color(0.98f, 0.78f, 0.22f), ImageShape.Rounded).RaycastTarget = false;
        UIBuild.Label(energyHolder.GameObject, "EnergyText", "100", UIPlace.Fill, 26, TextAnchor.MiddleCenter, ink, FontStyle.Bold).RaycastTarget = false;

        var power = UIBuild.Image(canvas, "PowerBarHolder", UIPlace.At(UIPlace.Bottom, new Vector2(0, 200), new Vector2(520, 34)), panel, ImageShape.Rounded);
        power.RaycastTarget = false;
        var powerPlace = new UIPlace(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(5, 0), new Vector2(-10, -10));
        UIBuild.Image(power.GameObject, "GreenPowerBar", powerPlace, new Color(0.36f, 0.78f, 0.38f), ImageShape.Rounded).RaycastTarget = false;
        power.GameObject.SetActive(false);

        // The aiming mark: a small dot at the very centre, where the interaction ray and a throw go.
        var crosshair = UIBuild.Image(canvas, "Crosshair", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(CrosshairSize, CrosshairSize)), Color.White, ImageShape.Circle);
        crosshair.BorderWidth = 1.5f;
        crosshair.BorderColor = new Color(0f, 0f, 0f, 0.45f);
        crosshair.RaycastTarget = false;

        var interact = UIBuild.Label(canvas, "InteractText", "Press E", UIPlace.At(UIPlace.Center, new Vector2(0, -120), new Vector2(600, 60)), 36, TextAnchor.MiddleCenter, ink, FontStyle.Bold);
        interact.Shadow = true;
        interact.RaycastTarget = false;
        interact.GameObject.SetActive(false);

        if (tag == Tags.Toddler)
        {
            var keys = UIBuild.Label(canvas, "CurrentKeysText", "Keys: 0", UIPlace.At(UIPlace.TopLeft, new Vector2(40, -330), new Vector2(160, 44)), 30, TextAnchor.MiddleLeft, ink, FontStyle.Bold);
            keys.Shadow = true;
            keys.RaycastTarget = false;
        }

        string[] popUps = tag == Tags.Granny ? ["KickPopUp", "NotEnoughEnergyText", "GrabPopUp"] : ["StabPopUp", "PunchPopUp"];
        string[] texts = tag == Tags.Granny ? ["Kick!", "Not enough energy", "F  Grab"] : [StabbingScript.StabText, "Punch!"];
        for (int i = 0; i < popUps.Length; i++)
        {
            // the stab's prompts are whole sentences: a wider line in a smaller size
            bool sentence = popUps[i] == "StabPopUp";
            // the grab is offered together with the kick when he is close in front of her: it has a line of its own, above
            float above = popUps[i] == "GrabPopUp" ? GrabPopUpAbove : 160;
            var pop = UIBuild.Label(canvas, popUps[i], texts[i], UIPlace.At(UIPlace.Center, new Vector2(0, above), new Vector2(sentence ? 900 : 500, 90)), sentence ? 48 : 64, TextAnchor.MiddleCenter, ink, FontStyle.Bold);
            pop.Shadow = true;
            pop.RaycastTarget = false;
            pop.GameObject.SetActive(false);
        }
        canvas.SetActive(false);
        return canvas;
    }
}
