using System.Text.Json;

namespace Siegefire.Game.Services;

/// <summary>
/// The build settings of the platform services: the advertising mediation key and the
/// two ad unit identifiers, the install-attribution identifiers, the privacy-policy and
/// store addresses, and whether the player must be asked for advertising consent. They
/// are read from a settings file shipped beside the game, never built into the code,
/// and the identifiers never appear in a log or in <see cref="ToString"/>.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>The environment variable that sets the consent region when the command line does not.</summary>
    public const string ConsentRegionVariable = "SIEGEFIRE_CONSENT_REGION";

    /// <summary>The regions the game knows: in "eu" the player is asked for consent, in "none" not.</summary>
    public static readonly IReadOnlyList<string> ConsentRegions = ["eu", "none"];

    public string MediationKey { get; init; } = "";

    public string InterstitialAdUnit { get; init; } = "";

    public string RewardedAdUnit { get; init; } = "";

    public string AttributionDevKey { get; init; } = "";

    public string AttributionAppId { get; init; } = "";

    public string PrivacyPolicyAndroid { get; init; } = "";

    public string PrivacyPolicyIos { get; init; } = "";

    public string StorePage { get; init; } = "";

    /// <summary>"eu" asks for consent before advertising starts; "none" does not.</summary>
    public string ConsentRegion { get; init; } = "none";

    public bool ConsentRequired => ConsentRegion == "eu";

    /// <summary>Settings without any identifier: advertising stays off, addresses open nothing.</summary>
    public static ServiceSettings None { get; } = new();

    /// <summary>The settings file beside the game's executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Why advertising cannot start with these settings, or none when it can. Never quotes a value.</summary>
    public string? AdvertisingProblem()
    {
        if (!ServiceShapes.IsMediationKey(MediationKey))
        {
            return "the mediation key is not 86 letters, digits, '_' or '-'";
        }

        if (!ServiceShapes.IsAdUnit(InterstitialAdUnit))
        {
            return "the interstitial ad unit is not 16 lower-case hexadecimal digits";
        }

        if (!ServiceShapes.IsAdUnit(RewardedAdUnit))
        {
            return "the rewarded ad unit is not 16 lower-case hexadecimal digits";
        }

        return null;
    }

    /// <summary>The same settings in another consent region.</summary>
    public ServiceSettings WithConsentRegion(string region)
    {
        string normalised = NormaliseRegion(region) ?? throw new ArgumentException($"unknown consent region '{region}'; there are: {string.Join(", ", ConsentRegions)}", nameof(region));
        return new ServiceSettings
        {
            MediationKey = MediationKey,
            InterstitialAdUnit = InterstitialAdUnit,
            RewardedAdUnit = RewardedAdUnit,
            AttributionDevKey = AttributionDevKey,
            AttributionAppId = AttributionAppId,
            PrivacyPolicyAndroid = PrivacyPolicyAndroid,
            PrivacyPolicyIos = PrivacyPolicyIos,
            StorePage = StorePage,
            ConsentRegion = normalised,
        };
    }

    /// <summary>A known region in lower case, or none.</summary>
    public static string? NormaliseRegion(string? region)
    {
        string lower = (region ?? "").Trim().ToLowerInvariant();
        return ConsentRegions.Contains(lower) ? lower : null;
    }

    /// <summary>
    /// Reads the settings file. A missing or unreadable file, or one that is not a JSON
    /// object of texts, gives <see cref="None"/> and the reason in <paramref name="problem"/>.
    /// </summary>
    public static ServiceSettings Load(string path, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = $"no service settings file at {path}";
                return None;
            }

            if (info.Length > 64 * 1024)
            {
                problem = $"service settings file {path} is larger than 64 KiB";
                return None;
            }

            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"service settings file {path} does not hold a JSON object";
                return None;
            }

            var root = document.RootElement;
            string region = Text(root, "consentRegion");
            return new ServiceSettings
            {
                MediationKey = Text(root, "mediationKey"),
                InterstitialAdUnit = Text(root, "interstitialAdUnit"),
                RewardedAdUnit = Text(root, "rewardedAdUnit"),
                AttributionDevKey = Text(root, "attributionDevKey"),
                AttributionAppId = Text(root, "attributionAppId"),
                PrivacyPolicyAndroid = Text(root, "privacyPolicyAndroid"),
                PrivacyPolicyIos = Text(root, "privacyPolicyIos"),
                StorePage = Text(root, "storePage"),
                ConsentRegion = NormaliseRegion(region) ?? "none",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = $"service settings file {path} cannot be read: {e.Message}";
            return None;
        }
    }

    /// <summary>Names what is set, never the values.</summary>
    public override string ToString() =>
        $"service settings (advertising {(AdvertisingProblem() == null ? "configured" : "off")}, consent region {ConsentRegion})";

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
