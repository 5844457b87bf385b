/*
 * Assembles the advertising object of a scene and connects it to the shared channels and values of
 * EconomyAssets. BuildAdController creates the object in the scene, gives its spawner a consent
 * window built by ConsentWindowTemplate, then wires the controller and the listener that answers
 * availability requests. Window and controller hold the same AcceptedGDPR channel, so consent
 * travels between them without a direct reference.
 */
using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Content.UI;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Services;

namespace Siegefire.Content.Economy;

/// <summary>
/// The ad controller's object as the loading scene holds it: the controller with its
/// channels, the availability check wired to it, and the consent window's spawner with
/// the window's template (its text, the privacy-policy link and the accept button).
/// </summary>
public static class AdvertisingContent
{
    public const string ObjectName = "Ad Controller";
    public const string ConsentTitle = "YOUR PRIVACY";
    public const string ConsentText = "Siegefire stays free thanks to advertisements. To show them we need your consent to the use of advertising data on this device.";
    public const int ConsentSortOrder = 50;

    public static AdController BuildAdController(SceneBuildContext scene, EconomyAssets economy)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(economy);
        var obj = scene.CreateObject(ObjectName);
        var spawner = obj.AddComponent<GDPR_Spawner>();
        // The policy links come from the world's service settings, so these must be in place
        // before this method runs.
        spawner.windowTemplate = ConsentWindowTemplate(economy, GameServices.Of(scene.World).Settings);

        var controller = obj.AddComponent<AdController>();
        controller.coinsForRewarded = new IntRef(economy.CoinsForRewardedAd);
        controller.IsRewardedAdAvailable = economy.IsRewardedAdAvailable;
        controller.GDPR_Spawner = spawner;
        controller.acceptedGDPR = economy.AcceptedGDPR;
        controller.OnWatchAdForCoinsButtonClicked = economy.OnWatchAdForCoinsButtonClicked;

        // A shop raises the request channel, this listener calls the controller's check by name,
        // and the answer is shared through IsRewardedAdAvailable. Neither side needs to know the
        // other.
        var availability = obj.AddComponent<EventChannelListener>();
        availability.channel = economy.RequestRewaredAdAvailability;
        availability.response.Add(controller, nameof(AdController.CheckIfRewardedAdIsAvailable));
        return controller;
    }

    private static SceneObject ConsentWindowTemplate(EconomyAssets economy, ServiceSettings settings)
    {
        // Created directly and not through the scene's CreateObject, because it is only the
        // template that the spawner holds.
        var root = new SceneObject("Consent Window");
        UiElement.RequireRect(root);
        root.AddComponent<Canvas>().SortOrder = ConsentSortOrder;
        var window = root.AddComponent<ConsentWindow>();
        window.acceptedGDPR = economy.AcceptedGDPR;

        GameScreens.Backdrop(root);
        var panel = GameScreens.Panel(root, "Panel", new Vector2(920f, 1000f));
        GameScreens.Ribbon(panel, ConsentTitle, GameScreens.Blue);
        var text = UiBuilder.Text(panel, "Text", ConsentText, 56f, GameScreens.Ink);
        text.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(800f, 400f), new Vector2(0f, -160f));

        // With no sprite and a fully transparent colour only the label shows, so the button reads
        // as a text link; the label is then coloured blue to match.
        var policy = UiBuilder.Button(panel, "Privacy Policy", "Read the privacy policy", null, UiColor.FromBytes(0, 0, 0, 0), 50f);
        policy.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(700f, 100f), new Vector2(0f, 330f));
        policy.GetComponentInChildren<Text>()!.Color = GameScreens.Blue;
        var link = policy.SceneObject.AddComponent<GDPRLink>();
        // Both platforms' links are stored here, and the choice between them is left to the link
        // component.
        link.AndroidLink = settings.PrivacyPolicyAndroid;
        link.IOSLink = settings.PrivacyPolicyIos;
        policy.OnClick.AddPersistentCall(link, nameof(Link.Open));

        var accept = UiBuilder.Button(panel, "Accept Button", "ACCEPT", UiShapes.Button, GameScreens.Green, 76f);
        // Both buttons are anchored to the panel's bottom edge. Their offsets of 120 and 330 lie
        // 210 apart, more than this button's height of 170, so they do not overlap.
        accept.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(480f, 170f), new Vector2(0f, 120f));
        accept.OnClick.AddPersistentCall(window, nameof(ConsentWindow.Accept));

        // Enter accepts, as on the game's other panels; Down frames the policy link.
        GameScreens.KeyboardFocus(panel, accept, policy);
        return root;
    }
}
