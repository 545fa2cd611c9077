using System.Collections;
using PillHunt.Engine.Ads;
using PillHunt.Game.Frontend;
using PillHunt.Game.Items;
using PillHunt.Game.Match;
using PillHunt.Game.Objects;

namespace PillHunt.Game.Bodies;

/// <summary>
/// The AI Granny's health in single-player: everything happens on this machine. Food in her view is eaten at once;
/// every change redraws the bar itself; each hit tells the AI (<see cref="TakeDamageEvent"/>) and then waits for an
/// interstitial ad, which pauses the game behind the in-match menu until it is closed. Her death ends the match,
/// leaves her knocked out for good and kills her ragdoll.
/// </summary>
public class SPHealthScript : HealthScript
{
    public IEscapeMenu? escpe;

    /// <summary>Granny was hurt (the AI listens).</summary>
    public event Action? TakeDamageEvent;

    protected override void Start()
    {
        base.Start();
        InitializeVariables();
        escpe ??= World.Find(ItemManagerScript.EscapeMenuPath)?.GetComponent<IEscapeMenu>();
    }

    protected override bool EatsHere() => true;

    protected override bool HealRelaysHere => true;

    protected override bool FloatingTextShows => healthDropDownText is { Value.Length: > 0 };

    protected override void AfterChange() => UpdateHealth(health);

    protected override void AfterDamage()
    {
        OnTakeDamage();
        UpdateHealth(health);
        ads();
    }

    protected virtual void OnTakeDamage() => TakeDamageEvent?.Invoke();

    /// <summary>Draw <paramref name="value"/> with the last change; it neither stores the whole number nor declares death.</summary>
    public void UpdateHealth(float value) => ShowHealth(Math.Min(Math.Max(0, Rounded(value)), MaxHealth));

    protected override void Eat(Consumable food)
    {
        AddHealth(food.health);
        Destroy(food.GameObject);
    }

    public override void Die()
    {
        if (!MarkDead()) return;
        World.Get<MatchInstances>().spLevelManager?.ToddlerWon();
        var conscious = GetComponent<ConsciousScript>();
        if (conscious is not null) conscious.KnockOutDuration = float.PositiveInfinity;
        (IMS ?? GetComponent<ItemManagerScript>())?.PM?.Kill();
    }

    /// <summary>Wait for an interstitial ad and show it. Every call waits on its own: two hits in a row are two waits,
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
