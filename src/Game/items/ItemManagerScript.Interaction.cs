using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Granny;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Items;

/// <summary>
/// The interaction side of the player's hub: a 7 m ray through the middle of the screen finds what the player looks at,
/// the pop-up says what E would do, and E picks an item up (or swaps it for the one in hand), works a door, takes a key.
/// The throw is aimed here too: at the other character when the camera's line passes them, else where the camera looks.
/// The local copy acts at once where the player must see it; every copy follows on the host's broadcast.
/// </summary>
public partial class ItemManagerScript
{
    public const string InteractableTag = "Interactable";
    public const string DoorTag = "Door";
    public const string TaskObjectTag = "TaskObject";
    public const string KeyTag = "Key";

    /// <summary>What the pop-up says for each kind of thing, with the key that does it.</summary>
    public const string PickUpText = "E  Pick up", DoorText = "E  Open / close", KeyText = "E  Take the key", PillsText = "E  Take the pills";

    /// <summary>Granny's other task things: taken at once (the toilet paper, the lantern), or worked on while E is held
    /// (the typing, the plant, the fuse box: the ones with a progress bar).</summary>
    public const string TaskItemText = "E  Take it", TaskWorkText = "E  Hold to work on it";

    internal NetCall<string, string> cmdPickUpObject = null!;
    internal NetCall<string, string, string> cmdDropEquippedItem = null!;
    internal NetCall<string, string, Vector3, float> cmdThrowItem = null!, rpcThrowItem = null!;
    internal NetCall<string, Vector3> cmdSyncItemVelocity = null!;
    internal NetCall<string, int, string> cmdDoor = null!, rpcDoor = null!;
    internal NetCall<string> cmdDestroyKey = null!, cmdDestroyObject = null!;
    internal NetCall<int> rpcSyncKeys = null!;
    internal NetCall<string> rpcCorrectHand = null!;
    internal NetCall<bool, string> cmdIsParticleEnabled = null!, rpcIsParticleEnabled = null!;
    internal NetCall cmdSetAuthorityForAllTaskObjects = null!;

    // Each command a client sends carries the host's rule for it (ItemManagerScript.Rules.cs): the host checks the
    // sender's claim against its own copy of the house before anything runs.
    private void RegisterInteractionMessages()
    {
        cmdPickUpObject = CommandAndBroadcast("PickUpObject", (string itemID, string playerTag) => PickUpEverywhere(itemID, playerTag))
            .Validate(PickUpRule);
        cmdDropEquippedItem = CommandAndBroadcast("DropEquippedItem", (string itemID, string playerID, string newItem) => ReleaseAndTake(itemID, playerID, newItem))
            .Validate(DropRule);
        // the host arms the flight with the power its own count of the thrower's energy allows
        rpcThrowItem = Broadcast("RpcThrowItem", (string itemID, string playerID, Vector3 throwDir, float power) =>
        {
            // what one player throws may knock the other over
            PlayerWithTag(OpposingTag)?.NoteKnockCause(knocksNow: false);
            ThrowEverywhere(itemID, playerID, throwDir, power);
        });
        cmdThrowItem = Command("CmdThrowItem", (string itemID, string playerID, Vector3 throwDir, float power) =>
        {
            SpendThrowOnHost(itemID, power);
            rpcThrowItem.Send(itemID, playerID, throwDir, power);
        }).Validate(ThrowRule);
        cmdSyncItemVelocity = CommandAndBroadcast("SyncItemVelocity", (string itemID, Vector3 v) =>
        {
            if (ItemWithId(itemID)?.Tr.GameObject.GetComponent<ThrowableObject>() is { } t) t.SyncVelocity(v);
        }).Validate(VelocityRule);
        // every copy works the door with the key count the host keeps for the player, whatever the message says
        rpcDoor = Broadcast("RpcDoor", (string doorID, int keys, string playerTag) =>
        {
            _ = playerTag; // the door is worked with the tag of the character whose component carries the broadcast
            DoorWithId(doorID)?.GetComponent<IDoor>()?.CheckDoor(keys, Tag);
        });
        cmdDoor = Command("CmdDoor", (string doorID, int keys, string playerTag) =>
        {
            lastDoorAt = World.Time.Time;
            rpcDoor.Send(doorID, keyAmount, Tag);
        }).Validate(DoorRule);
        cmdDestroyKey = CommandAndBroadcast("DestroyKey", (string itemID) =>
        {
            if (TaskObjectWithId(itemID) is not { } key) return;
            // the taker's own machine counted the key when he took it; every other copy counts it now (alone the one
            // copy is the taker's, whoever plays him)
            if (Match.Rules.OtherCopiesCountKeys && !IsLocalPlayer) KeyAmount++;
            Destroy(key);
        }).Validate(KeyRule);
        rpcSyncKeys = Broadcast("RpcSyncKeys", (int keys) => KeyAmount = keys);
        rpcCorrectHand = Broadcast("RpcCorrectHand", (string heldID) => CorrectHand(heldID));
        cmdDestroyObject = Command("CmdDestroyObject", (string itemID) =>
        {
            if (ItemWithId(itemID) is { } item) DestroyForEveryone(item.Tr.GameObject);
        }).Validate(DestroyRule);
        rpcIsParticleEnabled = Broadcast("RpcIsParticleEnabled", (bool value, string itemID) => SetItemParticle(value, itemID));
        cmdIsParticleEnabled = Command("CmdIsParticleEnabled", (bool value, string itemID) =>
        {
            // the host counts the spray's seconds and the shots from what it is shown
            ItemWithId(itemID)?.Tr.GameObject.GetComponent<ShootableObject>()?.CountSpark(value, World.Time.Time);
            rpcIsParticleEnabled.Send(value, itemID);
        }).Validate(ParticleRule);
        cmdSetAuthorityForAllTaskObjects = Command("CmdSetAuthorityForAllTaskObjects", GiveGrannyHerTaskObjects)
            .Validate(() => IsGranny ? null : "only Granny's machine runs her task cycle");
    }

    // ---------- the ray and the pop-up ----------

    /// <summary>How far the interaction ray reaches.</summary>
    public const float InteractionReach = 7f;

    /// <summary>How far beside the line through the screen centre a thing E can use still counts as looked at; a scene
    /// value.</summary>
    public float interactionRadius;

    /// <summary>How many degrees off the line through the screen centre a small thing E can use still counts as looked
    /// at, when nothing stands between the camera and it; a scene value.</summary>
    public float aimAssistDegrees;

    /// <summary>The layer of the small things E can use (the aim forgives only for them).</summary>
    public int aimAssistLayerMask;

    /// <summary>The first thing on the interaction layers within 7 m along the middle of the screen, triggers included:
    /// that is the rule. When the line itself meets nothing this character's E can use, a small thing it can use counts
    /// when the line passes within <see cref="interactionRadius"/> of it or within <see cref="aimAssistDegrees"/> of its middle and
    /// the camera can see it: what the line met first (a worktop's front edge, a chair back) does not matter unless it
    /// also hides the thing. Of several, the one nearest the line wins, and one in front of the character beats one
    /// beside or behind him.</summary>
    protected GameObject? CastInteractionRay()
    {
        if (cam is null) return null;
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var physics = World.Get<PhysicsWorld>();
        bool onLine = physics.Raycast(ray, out var hit, InteractionReach, interactableLayerMask, QueryTriggerInteraction.Collide);
        GameObject? found = onLine && ReactsTo(hit.GameObject) && PromptFor(hit.GameObject, Tag) is not null ? hit.GameObject : null;
        // a thing E can use within a few centimetres of the line, up to just past what the line met (a key on a rug)
        if (found is null && interactionRadius > 0)
        {
            float reach = onLine ? MathF.Min(InteractionReach, hit.Distance + interactionRadius) : InteractionReach;
            usableNearLine ??= UsableNearLine;
            if (physics.SphereCast(ray.Origin, interactionRadius, ray.Direction, out var close, reach, interactableLayerMask,
                    QueryTriggerInteraction.Collide, usableNearLine))
                found = close.GameObject;
        }
        // an item there is the one; a door or a chest gives way to a small item beside the dot that it does not hide
        // (a plate on the floor by a door): the door is large, and a little more to its middle still finds it
        if (found is not null && IsAssisted(found)) return found;
        if (aimAssistDegrees > 0 && NearestUsableAround(ray, physics, InteractionReach) is { } near) return near;
        return found ?? (onLine ? hit.GameObject : null);
    }

    private bool IsAssisted(GameObject g) => ((aimAssistLayerMask != 0 ? aimAssistLayerMask : interactableLayerMask) & (1 << g.Layer)) != 0;

    private HitFilter? usableNearLine;

    private bool UsableNearLine(in RaycastHit h) => UsableAt(h.GameObject);


    /// <summary>What the aiming dot is on now, as E and the pop-up see it (null for nothing).</summary>
    public GameObject? LookedAt() => CastInteractionRay();

    private readonly Collider[] aimCandidates = new Collider[64];

    private GameObject? NearestUsableAround(Ray ray, PhysicsWorld physics, float reach)
    {
        int mask = aimAssistLayerMask != 0 ? aimAssistLayerMask : interactableLayerMask;
        float half = InteractionReach / 2;
        int n = physics.OverlapSphereNonAlloc(ray.Origin + ray.Direction * half, half, aimCandidates, mask, QueryTriggerInteraction.Collide);
        var facing = Transform.Forward with { Y = 0 };
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.Zero;
        float cosAssist = MathF.Cos(MathF.Max(0, aimAssistDegrees) * MathEx.Deg2Rad);
        GameObject? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = aimCandidates[i];
            var g = c.GameObject;
            if (!UsableAt(g) || c.Transform.Root.GameObject.GetComponent<ItemManagerScript>() is not null) continue; // held in a hand
            var (min, max) = c.Bounds;
            var centre = (min + max) / 2;
            float extent = (max - min).Length() / 2;
            var to = centre - ray.Origin;
            float dist = to.Length(), along = Vector3.Dot(to, ray.Direction);
            if (dist > reach || along <= 0 || dist < 1e-4f) continue;
            // how far off the dot its nearest part is (a plate's rim, not its middle)
            var nearest = Vector3.Clamp(ray.Origin + ray.Direction * along, min, max) - ray.Origin;
            float cos = nearest.LengthSquared() > 1e-8f ? Vector3.Dot(Vector3.Normalize(nearest), ray.Direction) : 1f;
            float beside = MathF.Sqrt(MathF.Max(0, dist * dist - along * along));
            if (cos < cosAssist && beside > interactionRadius + extent) continue;
            // seen if its middle, its top or either side is in sight (a shelf's post or a glass in front hides a part)
            var side = Vector3.Cross(ray.Direction, Vector3.UnitY);
            side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) * MathF.Min((max.X - min.X + max.Z - min.Z) / 4, 0.1f) : Vector3.Zero;
            if (!CanSee(physics, ray.Origin, c, centre) && !CanSee(physics, ray.Origin, c, centre with { Y = max.Y - 0.01f })
                && !CanSee(physics, ray.Origin, c, centre + side) && !CanSee(physics, ray.Origin, c, centre - side)) continue;
            float angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * MathEx.Rad2Deg;
            var fromBody = (centre - Transform.Position) with { Y = 0 };
            float front = fromBody.LengthSquared() > 1e-6f && facing != Vector3.Zero ? Vector3.Dot(Vector3.Normalize(fromBody), facing) : 1;
            float score = angle * (1.5f - 0.5f * front);
            if (score < bestScore) { bestScore = score; best = g; }
        }
        return best;
    }

    /// <summary>Does the line from the camera to <paramref name="point"/> meet <paramref name="c"/> before anything else solid?</summary>
    private bool CanSee(PhysicsWorld physics, Vector3 from, Collider c, Vector3 point)
    {
        var d = point - from;
        float len = d.Length();
        if (len < 1e-4f) return true;
        if (!physics.Raycast(from, d / len, out var h, len + 0.05f, interactableLayerMask)) return true;
        return h.Collider == c || h.Distance >= len - 0.02f;
    }

    /// <summary>Off the line only what this character's E can use counts (for the Toddler not Granny's weapons nor her
    /// task things, for her not his keys), and for nobody a thing in flight (a throw leaves along the line, and the
    /// pop-up would flash "Pick up" after every throw).</summary>
    private bool UsableAt(GameObject g) =>
        ReactsTo(g)
        && PromptFor(g, Tag) is not null
        && g.GetComponent<ThrowableObject>() is not { IsThrown: true };

    protected bool ReactsTo(GameObject g) => listOfInteractableTags.Contains(g.Tag);

    protected void UpdatePopUp()
    {
        var hit = CastInteractionRay();
        if (hit is null) { ShowPopUp(null); return; }
        if (IsToddler && hit.GetComponent<IShootableObject>() is not null) { ShowPopUp(null); return; }
        ShowPopUp(ReactsTo(hit) ? PromptFor(hit, Tag) : null);
    }

    /// <summary>What E does to <paramref name="g"/> for the character tagged <paramref name="role"/>, as the pop-up says
    /// it, or null where E does nothing for that role: the pop-up follows <see cref="Interact"/>. Keys are the
    /// Toddler's and Granny's task things hers; a locked door tells him how many keys it takes, while she opens it
    /// without any.</summary>
    public static string? PromptFor(GameObject g, string role)
    {
        bool granny = role == GrannyTag;
        if (!granny && role != ToddlerTag) return null;
        return g.Tag switch
        {
            InteractableTag => !granny && g.GetComponent<IShootableObject>() is not null ? null : PickUpText,
            DoorTag => granny ? DoorText : DoorTextFor(g),
            KeyTag => granny ? null : KeyText,
            TaskObjectTag => !granny ? null
                : g.Transform.Find("Dementia") is not null ? PillsText
                : g.GetComponent<PlantTaskItem>() is not null ? TaskWorkText
                : TaskItemText,
            _ => null,
        };
    }

    /// <summary>A locked door tells the Toddler so, and how many keys it takes ("E  Locked: 2 keys").</summary>
    private static string DoorTextFor(GameObject leaf) =>
        leaf.GetComponentInParent<IDoor>() is DoorScript { isLocked: true } door ? LockedText(door.amountOfLocks) : DoorText;

    private static readonly string[] LockedTexts = ["E  Locked", "E  Locked: 1 key", "E  Locked: 2 keys", "E  Locked: 3 keys", "E  Locked: 4 keys"];

    /// <summary>The pop-up on a locked door that takes <paramref name="keys"/> keys.</summary>
    public static string LockedText(int keys) => keys >= 0 && keys < LockedTexts.Length ? LockedTexts[keys] : $"E  Locked: {keys} keys";

    /// <summary>Whether a pop-up line offers a door (open, shut or locked).</summary>
    public static bool OffersDoor(string? popUp) => popUp is not null && (popUp == DoorText || popUp.StartsWith(LockedTexts[0], StringComparison.Ordinal));

    /// <summary>Show the pop-up with <paramref name="text"/>, or hide it for null; the object changes only when its state does.</summary>
    protected void ShowPopUp(string? text)
    {
        if (interactText is null) return;
        text = NamingTheButton(text);
        bool show = text is not null;
        if (show && interactText.GetComponent<Text>() is { } label && label.Value != text) label.Value = text!;
        if (interactText.ActiveSelf != show) interactText.SetActive(show);
        if (E_buttton is not null) E_buttton.Lit = show;
        if (crosshair is not null) crosshair.Color = show ? crosshairLitColor : crosshairColor;
    }

    private string? promptFor, prompt;
    private InputDevice promptDevice;

    /// <summary>The pop-up names the button that does it: E, the key it was changed to, or the pad's button when the pad
    /// was used last.</summary>
    private string? NamingTheButton(string? text)
    {
        if (text is null || !text.StartsWith("E  ", StringComparison.Ordinal)) return text;
        var device = World.Get<InputState>().LastDevice;
        if (ReferenceEquals(text, promptFor) && device == promptDevice) return prompt;
        promptFor = text;
        promptDevice = device;
        prompt = Frontend.GameActions.ButtonName(World, Frontend.GameActions.Interact) + text[1..];
        return prompt;
    }

    // ---------- E ----------

    /// <summary>Every frame E is held on something: pick up or swap, work a door, take a key; Granny's task objects
    /// and her pills.</summary>
    protected void Interact()
    {
        var hit = CastInteractionRay();
        if (hit is null || !ReactsTo(hit)) return;
        if (IsGranny)
        {
            if (hit.CompareTag(InteractableTag)) PickUpOrSwap(hit);
            else if (hit.CompareTag(DoorTag)) UseDoor(hit);
            if (hit.CompareTag(TaskObjectTag)) UseTaskObject(hit);
        }
        else if (IsToddler)
        {
            if (hit.GetComponent<IShootableObject>() is not null) return;
            if (hit.CompareTag(InteractableTag)) PickUpOrSwap(hit);
            else if (hit.CompareTag(DoorTag)) UseDoor(hit);
            else if (hit.CompareTag(KeyTag)) TakeKey(hit);
        }
    }

    /// <summary>An item was taken or swapped during this hold of E: the next change of item waits for E to be let go,
    /// so a held E sweeping across a table (or over the item it just dropped) does not swap back and forth.</summary>
    protected bool itemChangedThisHold;

    protected void PickUpOrSwap(GameObject hit)
    {
        var item = hit.GetComponent<IHoldable>();
        if (item is null || itemChangedThisHold) return;
        itemChangedThisHold = true;
        if (equippedItem is not null)
        {
            DropEquippedItem(equippedItem.Tr.GameObject.Name, Tag, hit.Name);
            return;
        }
        TakeIntoHand(item, hit.Name);
    }

    /// <summary>The empty hand takes the item: this copy at once, every copy from the pick-up's broadcast.</summary>
    internal void TakeIntoHand(IHoldable item, string itemID)
    {
        equippedItem = item;
        // parent it here at once, as the broadcast will, so the hand pose is not applied in the world's frame meanwhile
        if (throwingHand is not null) item.Tr.SetParent(throwingHand, true);
        item.PickUpObject(Tag);
        cmdPickUpObject.Send(itemID, Tag);
    }

    protected void UseDoor(GameObject handle)
    {
        var doorObject = handle.Transform.Parent?.Parent?.GameObject;
        var door = doorObject?.GetComponent<IDoor>();
        if (door is null || door.doorCD <= 2) return;
        WorkDoor(doorObject!, door);
    }

    /// <summary>Online the door's id travels to the host; alone the house's own doors are not registered and are worked directly.</summary>
    private void WorkDoor(GameObject doorObject, IDoor door)
    {
        if (Match.Rules.DoorsRegister) cmdDoor.Send(doorObject.Name, keyAmount, Tag);
        else door.CheckDoor(keyAmount, Tag);
    }

    protected void TakeKey(GameObject key)
    {
        if (key.GetComponent<MeshCollider>() is { } mc) mc.Enabled = false;
        keyAmount++;
        UpdateKeyCounter();
        key.GetComponent<TaskItem>()?.PlayTaskAudioClip();
        DestroyCollectedKey(key);
    }

    private void DestroyCollectedKey(GameObject key) => cmdDestroyKey.Send(key.Name);

    /// <summary>Granny's pills (a task object with a child "Dementia") are taken at a press, gone when the host's
    /// removal comes back; her other task objects are collected when their pick-up says it is complete (some take a
    /// while to work on, E held all along).</summary>
    protected void UseTaskObject(GameObject taskObject)
    {
        var manager = TaskManager();
        if (taskObject.Transform.Find("Dementia") is not null)
        {
            manager?.OnDementiaMedicationCollected(taskObject.Name, Tag);
            return;
        }
        var item = taskObject.GetComponent<TaskItem>();
        if (item is null || cam is null || !item.PickingUpTaskItem(1.0f, cam.Transform)) return;
        // its collider goes off so the held button does not collect it again (some task objects are boxes, not meshes)
        if (taskObject.GetComponent<Collider>() is { } collider) collider.Enabled = false;
        manager?.OnItemCollected(taskObject.Name);
    }

    /// <summary>Granny's task manager of this match (it may start after the players).</summary>
    protected GrannyTaskManager? TaskManager() => GrannyTaskManager ??= World.Get<TaskManagerInstances>().current;

    protected void UpdateKeyCounter()
    {
        if (IsGranny) return;
        var label = Transform.Find("Canvas/CurrentKeysText")?.GameObject.GetComponent<Text>();
        if (label is not null) label.Value = "Keys: " + keyAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---------- pick-up, release and swap on every copy ----------

    /// <summary>Every copy: the item goes into the hand of the player with that tag.</summary>
    protected void PickUpEverywhere(string itemID, string playerTag)
    {
        var item = ItemWithId(itemID);
        var player = PlayerWithTag(playerTag);
        if (item is null || player?.throwingHand is null) return;
        item.Tr.SetParent(player.throwingHand, true);
        item.PickUpObject(playerTag);
        if (item.Tr.GameObject.GetComponent<IShootableObject>() is not null) player.shootersHeld.Add(itemID);
    }

    /// <summary>A shooter drops itself when it is empty; pressing E on an item while holding one swaps them.</summary>
    public void DropEquippedItem(string itemID, string playerID, string newItem) =>
        cmdDropEquippedItem.Send(itemID, playerID, newItem);

    /// <summary>Every copy: empty the hand of the player with tag <paramref name="playerID"/>, then take <paramref name="newItem"/>.</summary>
    protected void ReleaseAndTake(string itemID, string playerID, string newItem)
    {
        var player = PlayerWithTag(playerID);
        if (player is null) return;
        player.equippedItem = null;
        var hand = player.throwingHand;
        if (hand is not null && hand.ChildCount > 1)
        {
            foreach (var child in hand.Children.ToList())
                if (child.GameObject.GetComponent<IHoldable>() is { } held) Release(held);
        }
        else if (ItemWithId(itemID) is { } item) Release(item);

        if (string.IsNullOrEmpty(newItem)) return;
        player.equippedItem = ItemWithId(newItem);
        if (player.equippedItem is null) return;
        TakeAfterSwap(player, newItem);
    }

    /// <summary>After a swap the new item is picked up through one command, from the host's copy.</summary>
    private void TakeAfterSwap(ItemManagerScript player, string newItem)
    {
        if (IsHostCopy) cmdPickUpObject.Send(newItem, player.Tag);
    }

    /// <summary>Free an item from the hand: a body again, its collider and its stream on, a weapon's spray off.</summary>
    protected static void Release(IHoldable item)
    {
        item.Tr.SetParent(null, true);
        if (item.Tr.GameObject.GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        if (item.Tr.GameObject.GetComponent<MeshCollider>() is { } mc) mc.Enabled = true;
        if (item.NetTr is not null) item.NetTr.Enabled = true;
        if (item.Tr.GameObject.GetComponent<IShootableObject>()?.particle is { } particle) particle.SetActive(false);
    }

    // ---------- the throw ----------

    /// <summary>Launch the held item where the player aims: at the other character when the camera's line passes them,
    /// else at the far end of that line (or along the camera into open sky), at <see cref="throwPower"/> / 30.</summary>
    public void ThrowItem()
    {
        if (equippedItem is null || cam is null) return;
        var throwable = equippedItem.Tr.GameObject.GetComponent<ThrowableObject>();
        if (throwable is null) return;
        var (aim, velocity) = AimFrom(equippedItem.Tr.Position);
        throwable.ThrowItem(aim, throwPower, throwPower, maxThrowPower);
        throwable.launchedHere = true;
        if (throwable.Body is { } body) body.Velocity = velocity;
        string itemID = equippedItem.Tr.GameObject.Name;
        equippedItem = null;
        cmdThrowItem.Send(itemID, Name, aim, throwPower);
        cmdSyncItemVelocity.Send(itemID, velocity);
    }

    /// <summary>The aim vector from <paramref name="from"/> and the launch velocity.</summary>
    public (Vector3 Aim, Vector3 Velocity) AimFrom(Vector3 from)
    {
        var ray = cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var hits = World.Get<PhysicsWorld>().RaycastAll(ray, float.PositiveInfinity, Layers.DefaultRaycastLayers);
        Vector3 aim;
        if (hits.Length == 0 || hits[^1].Point.LengthSquared() < 1e-10f) aim = cam.Transform.Forward * throwPower;
        else aim = hits[^1].Point - from;
        foreach (var h in hits)
        {
            var tag = h.Collider.GameObject.Tag;
            if (tag != Tag && tag is GrannyTag or ToddlerTag)
            {
                aim = h.Point - from;
                break;
            }
        }
        var velocity = aim.LengthSquared() > 1e-12f ? Vector3.Normalize(aim) * (throwPower / 30f) : Vector3.Zero;
        return (aim, velocity);
    }

    /// <summary>Every copy: the thrower's item leaves the hand armed with the throw's power.</summary>
    protected void ThrowEverywhere(string itemID, string playerID, Vector3 throwDir, float power)
    {
        var thrower = PlayerWithId(playerID);
        var throwable = ItemWithId(itemID)?.Tr.GameObject.GetComponent<ThrowableObject>();
        if (thrower is null || throwable is null) return;
        thrower.throwPower = power;
        // the thrower's own copy launched it already: arming it again when the broadcast comes back would start a
        // second flight for an item that may have landed meanwhile
        if (throwable.launchedHere) throwable.launchedHere = false;
        else throwable.ThrowItem(throwDir, power, throwPower, maxThrowPower);
        thrower.throwPower = 0;
        equippedItem = null;
    }

    /// <summary>Stop a charge: the power goes, the wind-up pose lets go.</summary>
    public void ResetThrowing()
    {
        throwing = false;
        throwPower = 0;
        if (animator is null) return;
        animator.Speed = 1;
        animator.SetBool("IsThrowing", false);
        animator.SetFloat("AnimationSpeed", 5);
    }

    // ---------- what held weapons ask for ----------

    public void DestroyObject(string itemID) => cmdDestroyObject.Send(itemID);

    public void IsParticleActive(bool value, string itemID) => cmdIsParticleEnabled.Send(value, itemID);

    protected void SetItemParticle(bool value, string itemID)
    {
        if (ItemWithId(itemID)?.Tr.GameObject.GetComponent<IShootableObject>()?.particle is { } particle) particle.SetActive(value);
    }

    /// <summary>Host: a Granny playing on a client gets authority over her task objects and her task manager, so her
    /// own device can run her task cycle. Nobody else gets them, whatever they ask.</summary>
    private void GiveGrannyHerTaskObjects()
    {
        var sender = CommandSender;
        if (sender is null || sender.IsLocal) return;
        if (sender.PlayerObject?.GameObject is not { } playerObject || !playerObject.CompareTag(GrannyTag))
        {
            World.Log.Warning($"Network: {sender} asked for Granny's task objects without playing Granny; refused");
            return;
        }
        var manager = TaskManager()?.GameObject ?? World.Find(TaskManagerObjectName);
        if (manager?.Transform.Find(GrannyTaskObjectsChild) is { } holder)
            foreach (var child in holder.Children) Give(child.GameObject, sender);
        foreach (var (_, obj) in World.Get<GameManagerTables>().taskObjects.Entries)
            if (obj != null && !obj.CompareTag(KeyTag)) Give(obj, sender);
        if (manager is not null) Give(manager, sender);
    }

    public const string TaskManagerObjectName = "GrannyTaskManager";
    public const string GrannyTaskObjectsChild = "GrannyTaskObjects";

    private static void Give(GameObject g, NetworkConnection to) => g.GetComponent<NetworkIdentity>()?.AssignClientAuthority(to);
}
