using System.Collections;
using System.Globalization;
using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Ads;
using PillHunt.Engine.Networking;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Ragdoll;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;
using Color = PillHunt.Engine.Color;

namespace PillHunt.Game.Bodies;

/// <summary>
/// Granny's hit points, on her character only. Hits take them away and food she looks at gives them back; the bar under
/// "LevelCanvas/HealthBarHolder" and a floating "-25HP" / "+20HP" show every change on both machines. Her health is
/// the host's: the host counts her hits (as its copy of the house saw them) and her meals (food she could reach), and
/// the item manager's health-bar relay brings the host's value to every copy, which all settle on the same whole
/// number; no client's message sets it. At zero she collapses, her ragdoll dies on every copy and the match ends with
/// the Toddler's win — once, however many times the last hit is reported.
/// Alone (the AI's Granny) the same path runs at once on this machine; every blow then also waits for an interstitial
/// ad, which pauses the game behind the in-match menu until it is closed. <see cref="TakeDamageEvent"/> tells whoever
/// listens (the AI) of each blow, in both kinds of match. <see cref="SPHealthScript"/> is the single-player twin.
/// </summary>
public class HealthScript : MatchBehaviour, IHealthScript
{
    public const float StartHealth = 100;
    public const string HealthBarHolderName = "HealthBarHolder";
    public const string DropDownTextName = "HealthDropDownText";
    public const string DropDownStartName = "HealthDropDownStartPosition";

    /// <summary>How far food may be from Granny's camera for her to eat it by looking at it, metres.</summary>
    public const float EatingReach = 7;

    /// <summary>A single change of more than this many hit points is a fault of its sender, not a blow or a meal.</summary>
    public const float LargestChange = 1_000_000;

    /// <summary>How fast the floating text sinks (canvas units per second) and how long it stays.</summary>
    public const float DropSpeed = 2, DropSeconds = 3, FadeSeconds = 1;

    public float health;
    public FixedButton? E_buttton;
    public bool check;
    public Camera? cam;
    public ItemManagerScript? IMS;
    public GameObject? healthBarHolder;
    public GameObject? greenHealthBar;
    public Text? healthText;
    public Text? healthDropDownText;
    public bool addHP;
    public bool isDropping;
    public float dropDownHPAmount;
    public Transform? dropDownStartPosition;
    private float maxHealth = StartHealth;
    public IEscapeMenu? escpe;

    /// <summary>Granny was hurt, on the machine that counts her hits (the AI listens).</summary>
    public event Action? TakeDamageEvent;

    // the death effects ran on this copy; the host relayed the death
    private bool dead, deathRelayed;

    /// <summary>Mark Granny dead on this copy; false when she already was.</summary>
    protected bool MarkDead()
    {
        if (dead) return false;
        dead = true;
        return true;
    }

    public float MaxHealth
    {
        get => maxHealth;
        set
        {
            if (!float.IsFinite(value) || value <= 0 || value > LargestChange)
            {
                World.Log.Warning($"Health of '{Name}' refused a maximum of {value}");
                return;
            }
            maxHealth = value;
            if (health > maxHealth) health = maxHealth;
        }
    }

    public override void DumpTo(IDictionary<string, object?> fields)
    {
        base.DumpTo(fields);
        fields["health"] = Rounded(health);
        fields["dead"] = dead;
    }

    /// <summary>Granny died on this copy (the death effects have run).</summary>
    public bool IsDead => dead;

    /// <summary>Whole hit points, halves to the even neighbour (10 − 9.6 = 0.4 is 0; 1.5 − 1 = 0.5 is 0 too).</summary>
    public static float Rounded(float value) => (float)Math.Round(value, MidpointRounding.ToEven);

    protected override void Awake()
    {
        base.Awake();
        // the orbit camera leaves the character when it starts: take it while it is still a child
        cam ??= Transform.Find(ItemManagerScript.CameraChild)?.GameObject.GetComponent<Camera>();
    }

    internal NetCall<float, string> cmdAddHealth = null!;
    internal NetCall<float> rpcAddHealth = null!;
    internal NetCall<float, float, bool> cmdUpdateHealthUI = null!;
    internal NetCall cmdOnDeath = null!, rpcOnDeath = null!;
    internal NetCall<string> rpcShowFood = null!;

    /// <summary>Seconds between two meals (Granny's own machine waits 1 s).</summary>
    public const float MealRest = 1;

    private double lastMealAt = double.NegativeInfinity;

    protected override void RegisterMessages()
    {
        cmdAddHealth = Command("CmdAddHealth", (float amount, string consumableID) => CmdAddHealth(amount, consumableID))
            .Validate(MealRule);
        rpcAddHealth = Broadcast("RpcAddHealth", (float amount) => AddHealth(amount));
        cmdUpdateHealthUI = CommandAndBroadcast("UpdateHealthUI", (float value, float dropDownHP, bool isHPPositive) => UpdateHealthUI(value, dropDownHP, isHPPositive))
            .Validate((_, _, _) => "the health bar shows the host's count; no client sets it");
        rpcOnDeath = Broadcast("RpcOnDeath", OnDeath);
        cmdOnDeath = Command("CmdOnDeath", () =>
        {
            if (deathRelayed) return;
            deathRelayed = true;
            rpcOnDeath.Send();
        }).Validate(() => "Granny dies when the host's count of her health reaches zero");
        // a meal the host refused comes back to the table on Granny's screen
        rpcShowFood = Broadcast("RpcShowFood", (string consumableID) =>
        {
            if (Registry.GetConsumable(consumableID) is { IsDestroyed: false } food) food.GameObject.SetActive(true);
        });
    }

    /// <summary>Host: Granny eats food that is still on the table, within her reach and in her sight, alive, one meal a
    /// second.</summary>
    private string? MealRule(float amount, string consumableID)
    {
        _ = amount; // the food gives its own amount
        lastRefusedMeal = consumableID; // read only if this refuses
        if (dead || health <= 0) return "Granny is dead";
        if (HostJudge.Rested(World.Time.Time, lastMealAt, MealRest, "her last meal") is { } resting) return resting;
        var food = Registry.GetConsumable(consumableID);
        if (food is null || food.IsDestroyed) return $"there is no food '{NetworkSession.Printable(consumableID)}'";
        return HostJudge.Within(Transform.Position, food.Transform.Position, EatingReach, "the food")
            ?? HostJudge.SeesAny(Transform, food.Transform, "the food", HostJudge.ThingPoints(food.Transform));
    }

    protected override void OnCommandRefused(NetCallInfo call)
    {
        base.OnCommandRefused(call);
        if (call == cmdAddHealth && lastRefusedMeal is { } id) rpcShowFood.Send(id);
    }

    private string? lastRefusedMeal;

    protected override void Start()
    {
        base.Start();
        maxHealth = StartHealth;
        health = StartHealth;
        FindFloatingText();
        E_buttton ??= World.Find(ItemManagerScript.EButtonPath)?.GetComponent<FixedButton>();
        escpe ??= World.Find(ItemManagerScript.EscapeMenuPath)?.GetComponent<IEscapeMenu>();
        check = true;
        // online the bar shows once the network has started the character; alone there is no network start
        if (Match.Mode != MatchMode.Online) InitializeVariables();
    }

    protected override void OnStartClient()
    {
        base.OnStartClient();
        InitializeVariables();
    }

    protected void FindFloatingText()
    {
        var canvas = Match.LevelCanvas;
        healthDropDownText ??= canvas?.Find(DropDownTextName)?.GetComponent<Text>();
        dropDownStartPosition ??= canvas?.Find(DropDownStartName)?.Transform;
    }

    /// <summary>The camera, the item manager and the health bar (shown from now on).</summary>
    public void InitializeVariables()
    {
        IMS ??= GetComponent<ItemManagerScript>();
        cam ??= IMS?.cam;
        healthBarHolder ??= FindHealthBarHolder();
        healthBarHolder?.SetActive(true);
        greenHealthBar ??= healthBarHolder?.Find("GreenHealthBar");
        healthText ??= healthBarHolder?.Find("HealthText")?.GetComponent<Text>();
    }

    protected GameObject? FindHealthBarHolder() => Match.LevelCanvas?.Find(HealthBarHolderName);

    // ---------- damage and healing ----------

    /// <summary>A change the game can make: a finite amount from 0 up to <see cref="LargestChange"/>. Anything else is
    /// refused with a line in the log and changes nothing.</summary>
    protected bool Accepts(float amount, string what)
    {
        if (float.IsFinite(amount) && amount >= 0 && amount <= LargestChange) return true;
        World.Log.Warning($"Health of '{Name}' refused {what} of {amount.ToString(CultureInfo.InvariantCulture)}");
        return false;
    }

    public void TakeDamage(float damage)
    {
        if (dead || !Accepts(damage, "damage")) return;
        addHP = false;
        dropDownHPAmount = Rounded(damage);
        health -= damage;
        if (Rounded(health) <= 0) Die();
        AfterDamage();
    }

    private void AfterDamage()
    {
        TakeDamageEvent?.Invoke();
        AfterChange();
        if (Match.Rules.InterstitialAfterFight) ads();
    }

    public void AddHealth(float amount)
    {
        if (dead || !Accepts(amount, "healing")) return;
        addHP = true;
        dropDownHPAmount = Rounded(amount);
        health = Math.Min(MaxHealth, health + amount);
        // every copy heals; the host tells the bars its own value, once
        if (Match.IsHost) AfterChange();
    }

    /// <summary>After a change on this copy: the item manager carries the new value to every copy's bar, where each
    /// settles on the same whole number; with one copy only it redraws at once and keeps the exact value.</summary>
    private void AfterChange()
    {
        if (Match.Rules.HealthSettlesOnWholeNumber) RelayHealth();
        else ShowHealth(Math.Min(Math.Max(0, Rounded(health)), MaxHealth));
    }

    private void RelayHealth() => IMS?.GrannyUpdateHealthBar(health, dropDownHPAmount, addHP);

    /// <summary>The item manager's relay lands here on the host, which redraws every copy with its own value.</summary>
    public void CmdUpdateHealthUI(float value, float dropDownHP, bool isHPPositive) =>
        cmdUpdateHealthUI.Send(value, dropDownHP, isHPPositive);

    /// <summary>Every copy: draw the value and settle on its whole number; at zero, Granny dies.</summary>
    protected void UpdateHealthUI(float value, float dropDownHP, bool isHPPositive)
    {
        if (!float.IsFinite(value) || !float.IsFinite(dropDownHP))
        {
            World.Log.Warning($"Health of '{Name}' refused a display of {value}, {dropDownHP}");
            return;
        }
        float shown = Math.Min(Rounded(value), MaxHealth);
        // the host counted the blow; the other copies hear of it here (a bot playing Granny there listens)
        if (!Match.IsHost && !isHPPositive && shown < health) TakeDamageEvent?.Invoke();
        if (shown <= 0)
        {
            shown = 0;
            if (!dead && Match.IsHost) cmdOnDeath.Send();
        }
        addHP = isHPPositive;
        dropDownHPAmount = dropDownHP;
        ShowHealth(shown);
        health = shown;
    }

    /// <summary>The bar, the number and the floating text for <paramref name="shown"/> (already whole and at least 0).</summary>
    protected void ShowHealth(float shown)
    {
        if (healthText is not null) healthText.Value = shown.ToString("0", CultureInfo.InvariantCulture);
        if (greenHealthBar is not null) greenHealthBar.Transform.LocalScale = new Vector3(Math.Max(0, shown / MaxHealth), 1, 1);
        if (healthDropDownText is not null)
        {
            if (dropDownStartPosition is not null) healthDropDownText.Transform.LocalPosition = dropDownStartPosition.LocalPosition;
            isDropping = true;
            string amount = Math.Abs(dropDownHPAmount).ToString("0", CultureInfo.InvariantCulture);
            healthDropDownText.Color = addHP ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1);
            healthDropDownText.Value = (addHP ? "+" : "-") + amount + "HP";
            healthDropDownText.CrossFadeAlpha(1, 0, false);
        }
        CancelInvoke(nameof(DisableHPDropDownText));
        Invoke(nameof(DisableHPDropDownText), DropSeconds);
    }

    // ---------- the frame ----------

    protected override void Update()
    {
        DropHPText();
        // Granny eats on the machine that plays her
        if (PlaysHere) RayCastForHealthObjects();
    }

    /// <summary>The floating text sinks and fades while it shows.</summary>
    protected void DropHPText()
    {
        if (!isDropping || healthDropDownText is null) return;
        if (!healthDropDownText.GameObject.ActiveSelf) healthDropDownText.GameObject.SetActive(true);
        if (dropDownStartPosition is not null && !dropDownStartPosition.GameObject.ActiveSelf) dropDownStartPosition.GameObject.SetActive(true);
        healthDropDownText.Transform.LocalPosition -= new Vector3(0, DropSpeed * World.Time.DeltaTime, 0);
        healthDropDownText.CrossFadeAlpha(0, FadeSeconds, false);
    }

    public void DisableHPDropDownText()
    {
        isDropping = false;
        if (healthDropDownText is not null) healthDropDownText.Value = "";
    }

    public void waiting() => check = true;

    // ---------- eating ----------

    /// <summary>Food in the middle of Granny's view, within reach, is eaten — not while E is held, and one meal a second.</summary>
    protected void RayCastForHealthObjects()
    {
        if (cam is null || !check || (E_buttton is not null && E_buttton.Pressed)) return;
        var food = FoodInView();
        if (food is null) return;
        check = false;
        Eat(food);
        Invoke(nameof(waiting), 1f);
    }

    /// <summary>The first thing the view's centre meets (Granny's own body aside, since her camera looks past it) when it is
    /// food. Where the AI plays her, the single-player food (<see cref="SPConsumable"/>) is the AI's to eat, never her
    /// view's: otherwise every meal her camera passed over within reach would go, at any health. A person playing her
    /// alone eats by looking, as online.</summary>
    private readonly RaycastHit[] viewHits = new RaycastHit[48];

    protected Consumable? FoodInView()
    {
        var ray = cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        var own = RagdollRig.Of(GameObject);
        // asked every frame: the hits go into a buffer of our own (her own limbs may come first)
        int n = World.Get<PhysicsWorld>().RaycastNonAlloc(ray.Origin, ray.Direction, viewHits, EatingReach, Layers.AllLayers, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = viewHits[i].Collider;
            if (c.GameObject == GameObject || c.AttachedRigidbody?.GameObject == GameObject || (own is not null && own.Owns(c))) continue;
            return c.GameObject.CompareTag(Consumable.ConsumableTag) && c.GameObject.GetComponent<Consumable>() is { } food
                   && (food is not SPConsumable || !Match.Rules.AIPlaysGranny) ? food : null;
        }
        return null;
    }

    /// <summary>The meal goes to the host, which heals every copy and takes the food away everywhere; on a client the
    /// food goes from Granny's screen at once, with its sound (the host plays it with the meal).</summary>
    protected void Eat(Consumable food)
    {
        float amount = food.health;
        if (!Match.IsHost) food.PlayAudioClip();
        cmdAddHealth.Send(amount, food.Name);
        if (food != null && !Match.IsHost) food.GameObject.SetActive(false);
    }

    /// <summary>Host: a meal of a consumable that is still on the table. The food heals by its own amount; a meal of food
    /// that is gone (eaten already, or never there) is refused.</summary>
    protected void CmdAddHealth(float amount, string consumableID)
    {
        var food = Registry.GetConsumable(consumableID);
        lastMealAt = World.Time.Time;
        if (food is null || food.IsDestroyed)
        {
            World.Log.Warning($"Health of '{Name}' refused a meal of '{consumableID}': there is no such food");
            return;
        }
        if (amount != food.health) World.Log.Warning($"Health of '{Name}': a meal of '{consumableID}' claimed {amount}, the food gives {food.health}");
        rpcAddHealth.Send(food.health);
        food.PlayAudioClip();
        NetworkServer.Destroy(food.GameObject);
    }

    // ---------- death ----------

    /// <summary>Granny's hits reached zero: her death goes to every copy.</summary>
    public void Die() => cmdOnDeath.Send();

    /// <summary>Every copy, once: Granny collapses, her ragdoll dies everywhere, the knock-out never ends, and the
    /// Toddler has won.</summary>
    protected void OnDeath()
    {
        if (!MarkDead()) return;
        var granny = Registry.FindPlayerWithTag(ItemManagerScript.GrannyTag)?.GetComponent<ItemManagerScript>();
        var balance = granny?.puppet;
        if (balance is not null) balance.State = BalanceState.Unpinned;
        // a further command from a broadcast goes from the host's copy and Granny's own only
        if (granny is not null && Match.IsHost) granny.SyncGrannyDeadState();
        granny?.GetComponent<IConsciousScript>()?.OnConcussed(float.PositiveInfinity);
        if (balance is not null) balance.UnpinnedMuscleWeightMlp = 0;
        World.Get<MatchInstances>().levelManager?.ToddlerWon();
    }

    // ---------- the ad after a blow (single-player) ----------

    /// <summary>Wait for an interstitial ad and show it. Every call waits on its own: two blows in a row are two waits,
    /// each showing one ad once the service has one (the house ads' cap spaces them minutes apart).</summary>
    public void ads() => StartCoroutine(WaitForAd());

    private IEnumerator WaitForAd()
    {
        var service = AdService.Of(World);
        while (!service.IsInterstitialAvailable()) yield return null;
        service.ShowInterstitial(InterstitialClosed);
        escpe?.EnableEscapeMenu();
    }

    public void InterstitialClosed(string advertiser)
    {
        World.Log.Info("Interstitial closed from: " + advertiser + " -> Resume Game ");
        escpe?.DisableEscapeMenu();
    }
}
