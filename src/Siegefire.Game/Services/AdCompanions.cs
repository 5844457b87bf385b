using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;

namespace Siegefire.Game.Services;

/// <summary>
/// Turns the availability of a rewarded advertisement into interface events: it asks for
/// a fresh check at once and every 0.3 seconds, announces its first answer and afterwards
/// only the changes. The checks run on real time, so a watch-advertisement button inside
/// a shop that paused the game still follows what is ready.
/// </summary>
public class AdaptiveRewardedAdInfo : Script
{
    public const float CheckInterval = 0.3f;

    public SharedBool? IsRewardedAdAvailable;
    public EventChannel? RequestRewaredAdAvailability;
    public UiEvent availableEvent = new();
    public UiEvent unavailableEvent = new();

    private bool? availabilityCached;
    private double nextCheckAt;

    /// <summary>The availability last announced; none before the first check.</summary>
    public bool? AvailabilityCached => availabilityCached;

    public void Check()
    {
        RequestRewaredAdAvailability?.Raise();
        bool available = IsRewardedAdAvailable?.Value == true;
        if (available && availabilityCached != true)
        {
            availabilityCached = true;
            availableEvent.Invoke(this);
        }
        else if (!available && availabilityCached != false)
        {
            availabilityCached = false;
            unavailableEvent.Invoke(this);
        }
    }

    protected override void OnStart() => CheckNow();

    protected override void OnUpdate()
    {
        if (Time.RealTime >= nextCheckAt)
        {
            CheckNow();
        }
    }

    private void CheckNow()
    {
        nextCheckAt = Time.RealTime + CheckInterval;
        Check();
    }
}

/// <summary>Creates the consent window from its template.</summary>
public class GDPR_Spawner : Script
{
    public SceneObject? windowTemplate;

    public SceneObject? Spawn()
    {
        if (windowTemplate == null)
        {
            Log.Error($"{this}: no consent window template is set");
            return null;
        }

        return Instantiate(windowTemplate);
    }
}

/// <summary>A button's action that opens an address in the system's browser (http and https only).</summary>
public class Link : Script
{
    public string link = "";

    public void Open()
    {
        if (!GameServices.Of(World).AddressOpener.Open(link))
        {
            Log.Warning($"{this}: the address was not opened");
        }
    }
}

/// <summary>The privacy-policy link of the consent window: the address of the platform the game is built for.</summary>
public class GDPRLink : Link
{
    public string IOSLink = "";
    public string AndroidLink = "";

    protected override void OnStart() => link = AndroidLink;
}

/// <summary>The consent window's accept button: tells the ad controller, then the window goes.</summary>
public class ConsentWindow : Script
{
    public EventChannel? acceptedGDPR;

    public void Accept()
    {
        acceptedGDPR?.Raise();
        Destroy(SceneObject);
    }
}
